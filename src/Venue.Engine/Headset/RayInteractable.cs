using Venue.Engine.Physics;
using Venue.Engine.Scene;

namespace Venue.Engine.Headset;

/// <summary>
/// A surface the controller ray can point at: the ray hitting <see cref="Surface"/> raises
/// <see cref="WhenHover"/>, leaving it <see cref="WhenUnhover"/>, and the index trigger pressed while
/// pointing <see cref="WhenSelect"/>. Nothing happens while the headset simulation is off.
/// </summary>
public sealed class RayInteractable : Component
{
    /// <summary>The collider the ray must hit; set per surface.</summary>
    public Collider? Surface;
    public event Action? WhenHover, WhenUnhover, WhenSelect;

    /// <summary>Drops every listener (a copied surface still holds its original's).</summary>
    public void ClearListeners() => WhenHover = WhenUnhover = WhenSelect = null;

    internal void RaiseHover() => WhenHover?.Invoke();
    internal void RaiseUnhover() => WhenUnhover?.Invoke();
    internal void RaiseSelect() => WhenSelect?.Invoke();

    protected internal override void OnEnable() => HeadsetSimulator.Of(Runtime).Register(this);
    protected internal override void OnDisable() => HeadsetSimulator.Of(Runtime).Unregister(this);
}

/// <summary>What a finger does to a poke surface.</summary>
public enum PokeState { Normal, Hover, Select }

/// <summary>
/// A panel pressed with a finger: on the desktop the ray pointing at <see cref="Surface"/> hovers it and
/// the index trigger held while pointing presses it.
/// </summary>
public sealed class PokeInteractable : Component
{
    public Collider? Surface;
    public PokeState State { get; internal set; }

    protected internal override void OnEnable() => HeadsetSimulator.Of(Runtime).Register(this);
    protected internal override void OnDisable()
    {
        State = PokeState.Normal;
        HeadsetSimulator.Of(Runtime).Unregister(this);
    }
}
