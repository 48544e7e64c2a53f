using Venue.Engine.Scene;

namespace Venue.Client.Session;

/// <summary>On the creator's rig: the id, at the avatar service, of the avatar being edited.</summary>
public sealed class AvatarData : Component
{
    public string AvatarId = "";
}
