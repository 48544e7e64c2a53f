using System.Runtime.InteropServices;

namespace Venue.Engine.RaylibBackend;

/// <summary>
/// Whether a window can open here. The window library ends the whole process with a crash when it finds no
/// display, so callers ask first.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>Why no window can open on this machine now, or null when a display answers (or the system is not X11's).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "DISPLAY is not set";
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

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
