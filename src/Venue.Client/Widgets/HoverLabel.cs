using System.Globalization;
using System.Numerics;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Tweens;

namespace Venue.Client.Widgets;

/// <summary>
/// A chart point's label: while the pointer rests on the point it shows the point's world coordinates
/// and value, turned along the view, and the point grows by a fifth.
/// </summary>
public sealed class HoverLabel : Component, IPointerEnterHandler, IPointerExitHandler
{
    public const string Format = "x = {0:F2} y = {1:F2} z = {2:F2}\nValue = {3:F2}";

    public string labelText = "";
    public Color labelColor = Color.Black;
    public float labelOffset = 0.3f;
    public Vector3 backgroundPosition = new(3.81f, -0.84f, 0);
    public Node? labelObject;
    public TextMesh? textMesh;
    public Camera? mainCamera;
    public Vector3 originalScale;

    // The label background: one dark panel shared by every label.
    static readonly Material Backing = new(Shader.Unlit, "HoverLabelBacking") { Color = new Color(0.08f, 0.09f, 0.12f, 0.85f), AlphaMode = AlphaMode.Transparent };

    protected override void Awake()
    {
        originalScale = Node.LocalScale;
        mainCamera = Camera.Main;
        labelObject = new Node("HoverLabel", Node) { LocalPosition = new Vector3(0, labelOffset, 0) };
        labelObject.SetActive(false);
        var text = new Node("Text", labelObject) { LocalPosition = new Vector3(0, 0, -0.01f) };
        textMesh = text.AddComponent<TextMesh>();
        textMesh.FontSize = 7;
        // A point is a fifth of a unit: the label reads at about a quarter unit a line in world space.
        textMesh.CharacterSize = 15f;
        textMesh.Color = labelColor;
        textMesh.Anchor = TextAnchor.MiddleCenter;
        textMesh.Alignment = TextAlignment.Center;
        var back = Primitives.Create(PrimitiveType.Quad, labelObject);
        back.Name = "Background";
        back.LocalScale = new Vector3(9.76f, 4.38f, 1f) * 0.8f;
        if (back.GetComponent<Venue.Engine.Physics.Collider>() is { } c) Runtime.Destroy(c);
        back.GetComponent<MeshRenderer>()!.SharedMaterial = Backing;
    }

    protected override void Start() => labelObject?.SetActive(false);

    public void OnPointerEnter(PointerEventData e)
    {
        if (labelObject == null || textMesh == null) return;
        var p = Node.Position;
        textMesh.Text = string.Format(CultureInfo.InvariantCulture, Format, p.X, p.Y, p.Z, p.Y);
        labelObject.LocalPosition = new Vector3(0, labelOffset, 0);
        textMesh.Color = labelColor;
        labelObject.SetActive(true);
        Tween.Kill(Node);
        Tween.Scale(Node, originalScale * 1.2f, 0.3f).SetEase(Ease.OutQuad);
    }

    public void OnPointerExit(PointerEventData e)
    {
        labelObject?.SetActive(false);
        Tween.Kill(Node);
        Tween.Scale(Node, originalScale, 0.3f).SetEase(Ease.InQuad);
    }

    protected override void Update()
    {
        if (labelObject is not { ActiveInHierarchy: true }) return;
        mainCamera ??= Camera.Main;
        if (mainCamera == null) return;
        var along = labelObject.Position - mainCamera.Node.Position;
        if (along.LengthSquared() > 1e-6f) labelObject.Rotation = Venue.Engine.Scene.Coordinates.LookRotation(along);
    }
}
