using Venue.Engine.Scene;
using System.Numerics;
using Venue.Engine.Tweens;

namespace Venue.Engine.UI;

public enum PanelAnimationKind { Scale, Fade, ScaleAndFade }

/// <summary>
/// Opens and closes a panel with an animation: it grows from nothing (or fades in) when opened and
/// shrinks (or fades out) when closed, after which its node is switched off. Opening while closing
/// turns round from where it is.
/// </summary>
public sealed class PanelAnimation : Component
{
    public PanelAnimationKind Kind = PanelAnimationKind.Scale;
    public float Duration = 0.25f;
    public Ease OpenEase = Ease.OutBack;
    public Ease CloseEase = Ease.InBack;
    /// <summary>Whether the panel is shown when the node first wakes.</summary>
    public bool StartOpen = true;
    public UiEvent Opened { get; } = new();
    public UiEvent Closed { get; } = new();

    Vector3 _openScale = Vector3.One;
    bool _woke;

    /// <summary>Open, or opening.</summary>
    public bool IsOpen { get; private set; }

    bool Scales => Kind != PanelAnimationKind.Fade;
    bool Fades => Kind != PanelAnimationKind.Scale;

    CanvasGroup Group => Node.GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();

    protected internal override void Awake()
    {
        _woke = true;
        if (Node.LocalScale != Vector3.Zero) _openScale = Node.LocalScale;
        IsOpen = StartOpen;
        if (!StartOpen) Node.SetActive(false);
    }

    /// <summary>Shows the panel and plays the opening animation.</summary>
    public void Open()
    {
        if (!_woke) { StartOpen = true; Node.SetActive(true); return; }
        if (IsOpen && Node.ActiveSelf && !Tween.IsTweening(this)) return;
        IsOpen = true;
        Tween.Kill(this);
        if (!Node.ActiveSelf)
        {
            if (Scales) Node.LocalScale = Vector3.Zero;
            if (Fades) Group.Alpha = 0f;
            Node.SetActive(true);
        }
        if (Fades) Group.BlocksRaycasts = true;
        Play(open: true);
    }

    /// <summary>Plays the closing animation, then hides the panel.</summary>
    public void Close()
    {
        if (!IsOpen || !Node.ActiveSelf) { IsOpen = false; return; }
        IsOpen = false;
        Tween.Kill(this);
        if (Fades) Group.BlocksRaycasts = false;
        Play(open: false);
    }

    public void Toggle()
    {
        if (IsOpen) Close(); else Open();
    }

    void Play(bool open)
    {
        var ease = open ? OpenEase : CloseEase;
        var startScale = Node.LocalScale;
        var endScale = open ? _openScale : Vector3.Zero;
        float startAlpha = Fades ? Group.Alpha : 1f;
        float endAlpha = open ? 1f : 0f;
        Tween.Value(0f, 1f, Duration, t =>
        {
            if (Scales) Node.LocalScale = startScale + (endScale - startScale) * t;
            if (Fades) Group.Alpha = Math.Clamp(startAlpha + (endAlpha - startAlpha) * t, 0f, 1f);
        }, target: this).SetEase(Kinds(ease)).SetUnscaledTime().OnComplete(() =>
        {
            if (open) Opened.Invoke();
            else
            {
                Node.SetActive(false);
                if (Scales) Node.LocalScale = _openScale;
                Closed.Invoke();
            }
        });
    }

    // A fade that overshoots would flash; fades use the sine curve of the same direction.
    Ease Kinds(Ease ease) => Kind == PanelAnimationKind.Fade && ease is Ease.OutBack or Ease.InBack
        ? (ease == Ease.OutBack ? Ease.OutSine : Ease.InSine) : ease;
}
