using System.Runtime;
using System.Runtime.InteropServices;

namespace Venue.Engine.Diagnostics;

/// <summary>
/// Keeps the process's memory near what it uses. On Linux with glibc, every thread that allocates may
/// get a heap arena of its own that keeps freed memory (the software renderer's many threads make a
/// dozen); two arenas hold the same work in far less. After a scene is built or left, the managed heap
/// is compacted once (large arrays leave gaps) and free native memory goes back to the system.
/// </summary>
public static partial class ProcessMemory
{
    const int ArenaMax = -8; // glibc's M_ARENA_MAX
    static bool _glibc = OperatingSystem.IsLinux();

    /// <summary>Call first thing at start, before windows and thread pools make their threads.</summary>
    public static void Tune()
    {
        if (!_glibc) return;
        try { mallopt(ArenaMax, 2); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _glibc = false; }
    }

    /// <summary>After a build or a teardown (a moment that may take a few tens of milliseconds).</summary>
    public static void GiveBack()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        if (!_glibc) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _glibc = false; }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
