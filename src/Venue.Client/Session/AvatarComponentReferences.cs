using Venue.Engine.Scene;

namespace Venue.Client.Session;

/// <summary>The avatar set-up the editing works with: the own avatar and the creator's rig, whose <see cref="AvatarData"/> names the edited avatar.</summary>
public sealed class AvatarComponentReferences : Component
{
    public static AvatarComponentReferences? Instance;

    /// <summary>The own avatar node; filled from the session hub's own avatar when empty.</summary>
    public Node? MyAvatar;
    /// <summary>The creator's rig: active while editing.</summary>
    public Node? CreatorRig;

    protected override void Awake() => ClaimSingleton(ref Instance);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
