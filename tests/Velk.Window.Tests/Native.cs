using System.Runtime.InteropServices;

namespace Velk.Window.Tests;

/// <summary>
/// The process's native environment. The windowing library and libX11 read DISPLAY from it, and
/// .NET's own environment calls do not change it on Linux.
/// </summary>
internal static partial class Native
{
    public static void SetDisplay(string? display)
    {
        if (display is null)
        {
            _ = unsetenv("DISPLAY");
        }
        else
        {
            _ = setenv("DISPLAY", display, 1);
        }

        Environment.SetEnvironmentVariable("DISPLAY", display);
    }

    public static string? GetDisplay() => Marshal.PtrToStringUTF8(getenv("DISPLAY"));

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr getenv(string name);
}
