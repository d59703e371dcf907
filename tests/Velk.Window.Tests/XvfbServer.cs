using System.Diagnostics;

namespace Velk.Window.Tests;

/// <summary>
/// An Xvfb server started for the tests of one class, on a display number it picks itself
/// (-displayfd reports the number once the server accepts connections, so nothing waits on a
/// guess). The tests' native DISPLAY points at it while it runs.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    private readonly Process? _process;
    private readonly string? _previousDisplay = Native.GetDisplay();

    public XvfbServer()
    {
        if (!IsInstalled)
        {
            return;
        }

        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // NOTE: -noreset: by default the server resets when its last client leaves, and a window
        // opened during that reset fails to connect or crashes inside the GL set-up. Tests open
        // one window after another, so the server must stay as it is between them.
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", "1024x768x24", "-nolisten", "tcp", "-noreset" })
        {
            start.ArgumentList.Add(argument);
        }

        _process = Process.Start(start)!;
        _ = _process.StandardError.ReadToEndAsync();
        var line = _process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result is not { Length: > 0 } number)
        {
            _process.Kill();
            throw new InvalidOperationException("Xvfb did not report its display number within 30 s.");
        }

        Display = ":" + number.Trim();
        Native.SetDisplay(Display);
    }

    public static bool IsInstalled => FindOnPath("Xvfb") is not null;

    public string? Display { get; }

    public static string? FindOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':')
            .Select(dir => Path.Combine(dir, tool))
            .FirstOrDefault(File.Exists);

    public void Dispose()
    {
        Native.SetDisplay(_previousDisplay);
        if (_process is not null)
        {
            _process.Kill();
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}

/// <summary>A test that needs an X server; skipped, with the reason, when Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!XvfbServer.IsInstalled)
        {
            Skip = "Xvfb is not installed (Debian package xvfb); scripts/test installs it.";
        }
    }
}
