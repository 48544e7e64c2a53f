using System.Runtime.InteropServices;

namespace Venue.Engine.RaylibBackend;

/// <summary>
/// The GL context of a window kept between runtimes. A context is current on one thread only, and the
/// next runtime may run on another (test runners hand tests to pool threads): there nothing could draw and
/// shaders did not compile. The thread that leaves the window lets the context go; the one that takes the
/// window over makes it current. GLX only (the X11 window); elsewhere nothing is done.
/// </summary>
internal static class KeptContext
{
    static IntPtr _display, _drawable, _context;
    static bool _unavailable;

    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentContext();
    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDisplay();
    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDrawable();
    [DllImport("libGL.so.1")] static extern int glXMakeCurrent(IntPtr display, IntPtr drawable, IntPtr context);

    /// <summary>On the thread that leaves the window open: remember its context and release it.</summary>
    public static void Release()
    {
        if (_unavailable) return;
        try
        {
            var context = glXGetCurrentContext();
            if (context == IntPtr.Zero) return;
            (_display, _drawable, _context) = (glXGetCurrentDisplay(), glXGetCurrentDrawable(), context);
            glXMakeCurrent(_display, IntPtr.Zero, IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
    }

    /// <summary>On the thread that takes the window over: make the released context current here.</summary>
    public static void Acquire()
    {
        if (_unavailable || _context == IntPtr.Zero) return;
        try
        {
            if (glXGetCurrentContext() != _context) glXMakeCurrent(_display, _drawable, _context);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
    }
}
