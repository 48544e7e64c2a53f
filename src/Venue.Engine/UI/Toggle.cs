/*
 * Keeps an on/off state and lets a group hold its toggles to one choice. Turning a toggle on runs
 * from Set to the group's NotifyOn, which calls ForceOff on the others. A toggle is registered
 * only while active and enabled, through OnEnable, OnDisable and the Group setter, so the group
 * does not count disabled ones.
 */
using Venue.Engine.Input;
using Venue.Engine.Scene;

namespace Venue.Engine.UI;

/// <summary>An on/off element; its check graphic shows while on. In a group, turning one on turns the others off.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    ToggleGroup? _group;

    public Graphic? Graphic;
    public UiEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            // An inactive toggle only remembers the group here and joins it in OnEnable.
            if (IsActiveAndEnabled) _group?.Register(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // The last one on in a group that may not be empty stays on.
        if (!value && _group != null && !_group.AllowSwitchOff && _group.IsOnlyOneOn(this) && IsActiveAndEnabled) return;
        _isOn = value;
        // The others go off first, so their listeners run before this one's. They are notified
        // even when this toggle was set without notice.
        if (value) _group?.NotifyOn(this);
        UpdateGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    internal void ForceOff(bool notify = true)
    {
        // Bypasses the last-one-on rule in Set, which could otherwise refuse to switch off.
        if (!_isOn) return;
        _isOn = false;
        UpdateGraphic();
        if (notify) OnValueChanged.Invoke(false);
    }

    void UpdateGraphic()
    {
        if (Graphic != null && Graphic.IsAlive()) Graphic.Enabled = _isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        UpdateGraphic();
    }

    protected internal override void OnDisable()
    {
        _group?.Unregister(this);
        base.OnDisable();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> _toggles = new();
    public bool AllowSwitchOff;

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t)
    {
        if (_toggles.Contains(t)) return;
        _toggles.Add(t);
        // A toggle that joins while already on wins over those that were on before it.
        if (t.IsOn) NotifyOn(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    /// <summary>
    /// Does not check t itself; Set asks only when t is on.
    /// </summary>
    internal bool IsOnlyOneOn(Toggle t) => _toggles.All(x => x == t || !x.IsOn);

    internal void NotifyOn(Toggle on)
    {
        // Loops over a copy, because listeners run by ForceOff may register or unregister toggles,
        // and changing a list while enumerating it throws.
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn) t.ForceOff();
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in _toggles.ToArray()) t.ForceOff(notify);
    }
}
