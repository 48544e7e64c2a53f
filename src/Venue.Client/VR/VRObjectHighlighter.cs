/*
 * Keeps at most one looping colour tween: starting on a target first stops the running one, which
 * gives the previous material its saved colour back.
 */
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Tweens;

namespace Venue.Client.VR;

/// <summary>Pulses the current task target's material between its colour and yellow until the next task.</summary>
public sealed class VRObjectHighlighter : Component
{
    public Color highlightColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public Material? materialInstance;
    public Color originalColor;
    public Tween? colorTween;

    public void StartColorTweenLoop(Node target)
    {
        // Must come before the colour is read: on the same target, a half-pulsed colour would
        // otherwise be saved as the original.
        StopColorTweenLoop();
        var renderer = target.GetComponent<Renderer>() ?? target.GetComponentInChildren<Renderer>();
        if (renderer?.Material is not { } material) return;
        materialInstance = material;
        originalColor = material.Color;
        // Yoyo runs 0.5 s out and 0.5 s back, so a full pulse takes one second.
        colorTween = Tween.Colour(material, () => material.Color, c => material.Color = c, highlightColor, 0.5f)
            .SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
    }

    public void StopColorTweenLoop()
    {
        if (colorTween == null) return;
        colorTween.Kill();
        colorTween = null;
        // The stop can fall mid-pulse, so the saved colour is written back.
        if (materialInstance != null) materialInstance.Color = originalColor;
        materialInstance = null;
    }
}
