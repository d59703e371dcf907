using System.Diagnostics;

namespace Velk.Window.Tests;

/// <summary>Runs xdotool against the tests' X server, for real pointer input.</summary>
public static class Xdotool
{
    /// <summary>Starts xdotool with the arguments; the caller waits for it while it steps frames.</summary>
    public static Process Start(params string[] arguments)
    {
        var start = new ProcessStartInfo(XvfbServer.FindOnPath("xdotool") ?? throw new InvalidOperationException("xdotool is not installed (Debian package xdotool); scripts/test installs it."))
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return Process.Start(start)!;
    }
}
