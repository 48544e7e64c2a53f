using System.Runtime.CompilerServices;

namespace Venue.Server.Tests;

static class ThreadPoolWarmStart
{
    // The classes run side by side, each with servers of its own, and many of their steps block a pool thread for
    // a while (file writes, content builds). The pool adds threads slowly, so a socket's frames or a server's stop
    // waited seconds for one; starting with enough threads keeps the waits to the work itself.
    [ModuleInitializer]
    internal static void Start()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 128), Math.Max(io, 128));
    }
}
