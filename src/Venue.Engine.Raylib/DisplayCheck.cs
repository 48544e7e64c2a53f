using System.Runtime.InteropServices;

namespace Venue.Engine.RaylibBackend;

/// <summary>
/// Whether a window can open here. The window library ends the whole process with a crash when it finds no
/// display, so callers ask first.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>
    /// Why no window can open on this machine now, or null when a display answers (or the system is not X11's).
    /// It connects to the display: ask once, before the process opens any window (asked at every window's opening,
    /// it crashed now and then a test process that opens and closes windows).
    /// </summary>
    public static string? Problem()
    {
        if (NoDisplayNamed() is { } missing) return missing;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            var connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero) return $"the display {display} does not answer";
            XCloseDisplay(connection);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 library (libX11) is not installed";
        }
    }

    /// <summary>The cheap half of <see cref="Problem"/>, safe at any time: no display named at all.</summary>
    public static string? NoDisplayNamed() =>
        (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "DISPLAY is not set" : null;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
