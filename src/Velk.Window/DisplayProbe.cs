using System.Runtime.InteropServices;

namespace Velk.Window;

/// <summary>
/// Tells whether a window can open. On Linux the windowing library crashes the whole process when
/// there is no X display, so the probe opens and closes the display first through libX11, the way
/// the library will. Only X11 is supported there (a Wayland session needs XWayland). Any thread.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Checks for a display. Any thread.</summary>
    /// <exception cref="DisplayUnavailableException">There is none; the message says why.</exception>
    public static void Check()
    {
        if (!IsAvailable(out var reason))
        {
            throw new DisplayUnavailableException(reason);
        }
    }

    /// <summary>Checks for a display without raising. Any thread.</summary>
    /// <param name="reason">Why there is none, when the answer is false.</param>
    /// <returns>True when a window can open.</returns>
    public static bool IsAvailable(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        var name = Environment.GetEnvironmentVariable("DISPLAY");
        IntPtr display;
        try
        {
            // NULL: libX11 reads DISPLAY from the process environment, exactly as the window will.
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"libX11.so.6 could not be loaded ({ex.Message}); install the Debian package libx11-6.";
            return false;
        }

        if (display == IntPtr.Zero)
        {
            reason = string.IsNullOrEmpty(name)
                ? "There is no X display: DISPLAY is not set (a Wayland session needs XWayland)."
                : $"The X display \"{name}\" cannot be opened: no X server answers there, or access is refused.";
            return false;
        }

        XCloseDisplay(display);
        return true;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
