using Venue.Engine.Scene;

namespace Venue.Engine.Audio;

/// <summary>The ears of the world, usually on the main camera. The most recently enabled listener hears.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => AudioSystem.Of(Runtime).AddListener(this);
    protected internal override void OnDisable() => Runtime.GetSystem<AudioSystem>()?.RemoveListener(this);
}
