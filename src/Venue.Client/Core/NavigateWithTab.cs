using Venue.Engine.Input;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Core;

/// <summary>
/// Tab moves to the field below the current one (and starts editing it); the one-time-password
/// digits move right as they are typed. The host switches the log output with "SetLogger".
/// </summary>
public sealed class NavigateWithTab : Component
{
    public EventSystem? system;

    protected override void Awake()
    {
        system = UISystem.Of(Runtime).Events;
        // This component does the Tab step itself.
        system.TabNavigation = false;
        Runtime.TargetFrameRate = 60;
        LogOutput.Enabled = true;
    }

    protected override void Update()
    {
        var input = Runtime.GetSystem<InputState>();
        if (input == null || system == null || !input.GetKeyDown(Key.Tab)) return;
        var current = system.CurrentSelected?.GetComponent<Selectable>();
        if (current == null) return;
        MoveTo(current.FindSelectableOnDown());
    }

    /// <summary>Bound to the value change of the one-time-password digit fields.</summary>
    public void OnValueChangeOTPPin()
    {
        var current = system?.CurrentSelected?.GetComponent<Selectable>();
        if (current == null) return;
        MoveTo(RightOf(current));
    }

    // The nearest interactable selectable to the right, on about the same line.
    Selectable? RightOf(Selectable from)
    {
        var a = Centre(from);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in Runtime.FindObjectsOfType<Selectable>())
        {
            if (ReferenceEquals(s, from) || !s.IsActiveAndEnabled || !s.IsInteractable()) continue;
            var d = Centre(s) - a;
            if (d.X <= 0 || MathF.Abs(d.Y) > MathF.Abs(d.X)) continue;
            float score = d.LengthSquared();
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    static System.Numerics.Vector2 Centre(Selectable s)
    {
        var r = s.RectTransform.Rect;
        var p = s.Node.TransformPoint(new System.Numerics.Vector3(r.Center.X, r.Center.Y, 0));
        return new System.Numerics.Vector2(p.X, p.Y);
    }

    void MoveTo(Selectable? next)
    {
        if (next == null) return;
        if (next is InputField field) field.ActivateInputField();
        next.Select();
    }

    /// <summary>Called by the host: "ON" switches the log output on, any other text off.</summary>
    public void SetLogger(string value) => LogOutput.Enabled = value == "ON";
}
