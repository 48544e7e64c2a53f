using System.Numerics;
using Venue.Client.Services;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Text;
using Venue.Engine.UI;
using static Venue.Client.Templates.WidgetTemplates;

namespace Venue.Client.Templates;

/// <summary>
/// The feedback kiosk (a stand with a TYPE and a SPEAK button on its front, busy texts in their places and
/// three mood icons on top; the front faces -z) and the scene's feedback text canvas.
/// </summary>
public static class FeedbackKiosk
{
    public const string Kiosk = "FeedbackKiosk1";
    static readonly Color Body = new(0.16f, 0.42f, 0.45f, 1f), ButtonBlue = new(0.12f, 0.36f, 0.7f, 1f), ButtonGreen = new(0.15f, 0.55f, 0.3f, 1f);
    static readonly Vector3 ButtonSize = new(0.3f, 0.2f, 0.06f);

    public static void Register(Runtime runtime)
    {
        if (!runtime.Templates.Has(Kiosk)) runtime.Templates.Register(Kiosk, BuildKiosk);
    }

    static Node BuildKiosk()
    {
        var root = new Node(Kiosk);
        var kiosk = root.AddComponent<FeedbackAndComplain>();
        // Stand and header are solid: the follow camera and walkers keep out of them.
        Box(root, "Stand", new Vector3(0, 0.6f, 0), new Vector3(0.9f, 1.2f, 0.35f), Body).AddComponent<BoxCollider>().Size = new Vector3(0.9f, 1.2f, 0.35f);
        var header = Box(root, "Header", new Vector3(0, 1.45f, 0.05f), new Vector3(0.9f, 0.45f, 0.06f), new Color(0.95f, 0.95f, 0.92f, 1f));
        header.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 0.45f, 0.06f);
        Text(header, "Title", "FEEDBACK", 0.1f, new Vector3(0, 0.07f, -0.04f), Body);
        Text(header, "Hint", "Tell us how we did", 0.055f, new Vector3(0, -0.09f, -0.04f), new Color(0.25f, 0.25f, 0.3f, 1f));
        kiosk.textButton = KioskButton(root, "TextButton", "TYPE", -0.2f, ButtonBlue, voice: false);
        kiosk.voiceButton = KioskButton(root, "VoiceButton", "SPEAK", 0.2f, ButtonGreen, voice: true);
        kiosk.loadingCircleText = Busy(root, "LoadingCircleText", -0.2f);
        kiosk.loadingCircleVoice = Busy(root, "LoadingCircleVoice", 0.2f);
        kiosk.videoButton = new Node("VideoButton", root);
        kiosk.videoButton.SetActive(false);
        for (int i = 0; i < 3; i++)
            kiosk._IconObject.Add(Box(root, "Icon" + i, new Vector3(-0.25f + i * 0.25f, 1.75f, 0.05f), new Vector3(0.12f), new Color(0.7f, 0.7f, 0.7f, 1f)));
        return root;
    }

    internal static Node KioskButton(Node parent, string name, string caption, float x, Color colour, bool voice, float y = 1.05f, float z = -0.2f)
    {
        var button = Box(parent, name, new Vector3(x, y, z), ButtonSize, colour);
        // Its own material: the voice button turns red while it records.
        button.GetComponent<MeshRenderer>()!.Material = new Material(Shader.Standard, name) { Color = colour };
        Text(button, "Label", caption, 0.06f, new Vector3(0, 0, -0.035f), Color.White);
        button.AddComponent<BoxCollider>().Size = ButtonSize;
        button.AddComponent<FeedbackOnClick>().isVoice = voice;
        return button;
    }

    static Node Busy(Node parent, string name, float x)
    {
        var n = new Node(name, parent) { LocalPosition = new Vector3(x, 1.05f, -0.2f) };
        Text(n, "Label", "Sending…", 0.05f, Vector3.Zero, Color.White);
        n.SetActive(false);
        return n;
    }

    /// <summary>
    /// A box of several wrapped lines at the panel's text size, read from its top left: a field's usual text size
    /// follows its height, which for a box this tall made the hint and the typed text larger than the box. A text
    /// longer than the box slides up under its top edge (clipped there) rather than running out below it.
    /// </summary>
    static InputField FeedbackField(Node panel)
    {
        var size = new Vector2(680, 150);
        var field = Ui.Input(panel, "InputField", "Write your feedback or complaint here", ContentType.Standard, new Vector2(0.5f, 0.5f), new Vector2(0, 10), size);
        field.LineType = LineType.MultiLineSubmit;
        field.Node.AddComponent<Mask>();
        foreach (var label in new[] { field.TextComponent!, (Label)field.Placeholder! })
        {
            label.FontSize = 26;
            label.Wrap = true;
            label.VerticalAlignment = VerticalAlignment.Top;
            label.RectTransform.SizeDelta = size - new Vector2(24, 24);
        }
        return field;
    }

    /// <summary>The scene's feedback text canvas, hidden until a kiosk's text button opens it.</summary>
    public static ComplaintAndFeedbackCanvas BuildCanvas(Node parent)
    {
        var root = new Node("ComplaintAndFeedbackCanvas", parent);
        root.AddComponent<Canvas>().SortingOrder = 21;
        root.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<ComplaintAndFeedbackCanvas>();
        var layer = Ui.Fill(root, "CanvasInteractable");
        canvas.canvasInteractable = layer;
        var panel = Ui.Rect(layer, "TextPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 420));
        Ui.Panel(panel, Ui.Shade);
        canvas.textPanel = panel;
        Ui.Text(panel, "Title", "Your feedback", 34, new Vector2(0.5f, 1f), new Vector2(0, -45), new Vector2(700, 50), Ui.Paper);
        canvas.infoText = Ui.Text(panel, "InfoText", "", 22, new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(700, 36), Ui.Paper);
        canvas.inputField = FeedbackField(panel);
        canvas.submitButton = Ui.Button(panel, "Submit", "Send", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(240, 64));
        canvas.closeButton = Ui.Button(panel, "Close", "X", new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(56, 56), Ui.Danger);
        var notice = Ui.Rect(root, "NotificationPanel", new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(720, 90));
        Ui.Panel(notice, Ui.Shade);
        canvas.notificationPanel = notice;
        canvas.notificationText = Ui.Text(notice, "NotificationText", "", 26, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680, 80), Ui.Paper);
        notice.SetActive(false);
        panel.SetActive(false);
        layer.SetActive(false);
        return canvas;
    }
}
