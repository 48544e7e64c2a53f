using System.Diagnostics;
using System.Globalization;
using Venue.Engine.Loop;

namespace Venue.Client;

/// <summary>
/// Runs start-up work once the first frame is on the screen, so that the window shows before heavier
/// work competes with it, and writes how long after the process start a window's first frame came.
/// </summary>
internal sealed class FirstFrame(Action then) : EngineSystem
{
    bool _done;

    public override void FrameEnd()
    {
        if (_done) return;
        _done = true;
        if (Runtime.Backend.HasWindow)
        {
            using var self = Process.GetCurrentProcess();
            var ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"First frame drawn {ms:F0} ms after start"));
        }
        then();
    }
}
