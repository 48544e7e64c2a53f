using System.Numerics;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>Scales the HUD bar down when its buttons are wider than the window, so the last one stays on screen.</summary>
public sealed class HudBarFit : Component
{
    public float margin = 16;

    protected override void LateUpdate()
    {
        var bar = GetComponent<RectTransform>();
        var canvas = Node.GetComponentInParent<Canvas>()?.GetComponent<RectTransform>();
        if (bar == null || canvas == null) return;
        float width = bar.Rect.Width, room = canvas.Rect.Width - margin * 2;
        float scale = width > room && width > 0 ? room / width : 1f;
        if (MathF.Abs(Node.LocalScale.X - scale) > 1e-4f) Node.LocalScale = new Vector3(scale, scale, 1);
    }
}
