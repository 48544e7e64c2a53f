using Venue.Engine.Loop;

namespace Venue.Client;

/// <summary>Quits the runtime once the given real time has passed (--quit-after).</summary>
internal sealed class QuitTimer(double seconds) : EngineSystem
{
    public override void FrameEnd()
    {
        if (Runtime.Time.RealTimeSinceStart >= seconds) Runtime.Quit();
    }
}
