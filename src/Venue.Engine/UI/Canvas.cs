using System.Numerics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, WorldSpace }

/// <summary>
/// The root of a UI tree. A screen-space canvas covers the window (sized by its <see cref="CanvasScaler"/>)
/// and draws over the 3D views; a world-space canvas is a box in the scene (its node's transform
/// places it; a node scale of 0.01 makes 100 canvas units one metre), drawn in the 3D views and
/// clicked by a ray. Higher <see cref="SortingOrder"/> draws later and takes the pointer first.
/// A canvas under another canvas only hides its subtree when disabled, unless it overrides the sorting: its
/// subtree then draws (and takes the pointer) after the rest of its root canvas, in <see cref="SortingOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public RenderMode RenderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>
    /// Whether an eye at <paramref name="eye"/> sees a world canvas from behind (its +Z side, where its text reads
    /// mirrored); a world canvas is one-sided and is not drawn from there.
    /// </summary>
    public bool SeenFromBehind(Vector3 eye) => RenderMode == RenderMode.WorldSpace && Vector3.Dot(Node.Forward, eye - Node.Position) > 0f;
    public int SortingOrder;
    /// <summary>On a nested canvas: its subtree draws over the rest of its root canvas, ordered among such canvases by <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting;
    /// <summary>Camera whose rays hit a world-space canvas; null uses the main camera.</summary>
    public Camera? WorldCamera;

    /// <summary>Canvas units to pixels of a screen canvas (set by its scaler).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The draw list of the last frame, in canvas units.</summary>
    public UiMesh Mesh { get; } = new();

    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    public bool IsRootCanvas => Node.Parent?.GetComponentInParent<Canvas>() == null;

    /// <summary>Canvas units of this canvas to window pixels (x right, y down) for a screen canvas.</summary>
    public Matrix3x2 CanvasToScreen
    {
        get
        {
            var r = RectTransform.Rect;
            return Matrix3x2.CreateTranslation(-r.X, -r.YMax) * Matrix3x2.CreateScale(ScaleFactor, -ScaleFactor);
        }
    }

    protected internal override void Awake()
    {
        if (Node.GetComponent<RectTransform>() == null) Node.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => UISystem.Of(Runtime).Register(this);
    protected internal override void OnDisable() => UISystem.Of(Runtime).Unregister(this);
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Sizes a screen canvas: at a constant scale, or matched to a reference resolution by width, height or a mix.</summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode UiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1920, 1080);
    /// <summary>0 matches the width, 1 the height, between them a logarithmic mix.</summary>
    public float MatchWidthOrHeight = 0.5f;
    public float ScaleFactor = 1f;

    public float ComputeScale(Vector2 screen)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return MathF.Max(0.01f, ScaleFactor);
        float w = MathF.Log2(MathF.Max(1, screen.X) / ReferenceResolution.X);
        float h = MathF.Log2(MathF.Max(1, screen.Y) / ReferenceResolution.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, w + (h - w) * m);
    }
}

/// <summary>Fades a whole subtree and can make it ignore the pointer or refuse input.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    /// <summary>Stops the groups above from applying here.</summary>
    public bool IgnoreParentGroups;
}
