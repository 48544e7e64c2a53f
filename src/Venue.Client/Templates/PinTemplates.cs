/*
 * Makes the message pins' interface in two ways. AddTo builds the option and note panels straight
 * onto the HUD and connects their buttons to a PinHandler, while Register only stores factories,
 * so pins and cards are built when a template is asked for. The handler gets template names rather
 * than nodes, and those strings must match the registered ones. AddTo calls Register itself, but
 * it reads the HUD's overlay and pin button, so both must be set beforehand.
 */
using System.Numerics;
using Venue.Client.Player;
using Venue.Client.Services;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Text;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// The message pins' parts: the HUD's pin options and note panels (with the <see cref="PinHandler"/>),
/// the four pin templates (a hover box over the pin model, the view and delete buttons shown on hover
/// and the drop button, on a small world-space canvas) and the message card (a screen panel).
/// </summary>
public static class PinTemplates
{
    public const string Card = "PinCanvasPrefab";
    public static readonly string[] Pins = ["PinTemplate0", "PinTemplate1", "PinTemplate2", "PinTemplate3"];
    /// <summary>
    /// The order matters: a colour's index here is cast to PinColor when its button is made, so
    /// reordering this list changes which value each button sends.
    /// </summary>
    static readonly (string Name, Color Colour)[] Colours =
        [("Red", new(0.85f, 0.15f, 0.15f, 1f)), ("Green", new(0.15f, 0.65f, 0.25f, 1f)), ("Blue", new(0.15f, 0.35f, 0.85f, 1f)), ("Black", new(0.1f, 0.1f, 0.1f, 1f))];

    public static void Register(Runtime runtime)
    {
        // The card stands for the whole set: it is registered last, so once it is present the four
        // pins are too, and a second call does nothing.
        if (runtime.Templates.Has(Card)) return;
        // Each pass has its own name variable, so every factory builds a pin named after its own
        // key.
        foreach (var name in Pins) runtime.Templates.Register(name, () => BuildPin(name));
        runtime.Templates.Register(Card, BuildCard);
    }

    /// <summary>The HUD's two pin panels and their handler, on the HUD canvas; the HUD's pin button opens them.</summary>
    public static PinHandler AddTo(Node hudRoot, HandleButtons hud, Runtime runtime)
    {
        Register(runtime);
        var pins = hudRoot.AddComponent<PinHandler>();
        pins.PinColorPrefabs.AddRange(Pins);
        pins.PinCanvasPrefab = Card;
        // Copied once, here: an overlay given to the HUD afterwards would not reach the handler.
        pins.canvasInteractable = hud.overlay;

        var options = Ui.Rect(hudRoot, "PinOptionsPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 300));
        Ui.Panel(options, Ui.Shade);
        Ui.Text(options, "Title", "Message pins", 32, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(380, 50), Ui.Paper);
        pins.ShowPinsBtn = Ui.Button(options, "ShowPinsBtn", "Show pins", new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(300, 60)).Node;
        // Shares the place of the Show button and starts hidden, so whoever switches one on must
        // switch the other off.
        pins.HidePinsBtn = Ui.Button(options, "HidePinsBtn", "Hide pins", new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(300, 60)).Node;
        pins.HidePinsBtn.SetActive(false);
        pins.CreateNewPinBtn = Ui.Button(options, "CreateNewPinBtn", "New pin", new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(300, 60)).Node;
        options.SetActive(false);
        pins.PinOptionsPanel = options;

        var note = Ui.Rect(hudRoot, "SendNotePanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 430));
        Ui.Panel(note, Ui.Shade);
        Ui.Text(note, "Title", "Write a pin", 32, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(580, 50), Ui.Paper);
        pins.PinInputField = Ui.Input(note, "PinInputField", "Your message", ContentType.Standard, new Vector2(0.5f, 1f), new Vector2(0, -115), new Vector2(560, 64));
        pins.PinInputField.CharacterLimit = 500;
        for (int i = 0; i < Colours.Length; i++)
        {
            // Offsets of -210, -70, 70 and 210 leave gaps of 15 between buttons 125 wide, and the
            // row ends 272.5 from the centre, inside the panel's half width of 310. A fifth colour
            // would fall outside.
            var b = Ui.Button(note, "Colour" + Colours[i].Name, Colours[i].Name, new Vector2(0.5f, 1f), new Vector2(-210 + i * 140, -200), new Vector2(125, 56), Colours[i].Colour);
            var colour = b.Node.AddComponent<ChangePinColor>();
            colour.PinColors = (PinColor)i;
            // The component is declared inside the loop, so each click passes its own button's
            // colour and not the last one made.
            b.OnClick.AddListener(() => pins.TaskOnClick_Pin_SetPinColor(colour));
            pins.ColorPinBtns.Add(colour);
        }
        // The handler receives this choice as a plain string, "all" or "owner"; the caption is
        // only for the visitor.
        Ui.Button(note, "DeleteByAll", "Anyone may delete", new Vector2(0.5f, 1f), new Vector2(-140, -280), new Vector2(260, 56)).OnClick.AddListener(() => pins.OnClick_SetDeleteBy("all"));
        Ui.Button(note, "DeleteByOwner", "Only I may delete", new Vector2(0.5f, 1f), new Vector2(140, -280), new Vector2(260, 56)).OnClick.AddListener(() => pins.OnClick_SetDeleteBy("owner"));
        Ui.Button(note, "SaveNote", "Save", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(220, 60)).OnClick.AddListener(pins.TaskOnClick_Pin_SaveNote);
        note.SetActive(false);
        pins.SendNotePanel = note;
        // If the HUD has no pin button, or its node carries no Button, no listener is added and
        // the panels are still built.
        hud.pinsEnable?.GetComponent<Button>()?.OnClick.AddListener(pins.TaskOnClick_Pin);
        return pins;
    }

    /// <summary>
    /// Builds one pin's controls. The pin model is not made here, only the hover box, the canvas
    /// and the PinOptions that holds the buttons.
    /// </summary>
    static Node BuildPin(string name)
    {
        var root = new Node(name);
        // Over the pin model below: the template stands 0.63 above the model's foot.
        var hover = root.AddComponent<BoxCollider>();
        // With the centre below, the box spans from 0.655 to 0.105 under the template: from just
        // beneath the model's foot, 0.63 down, to short of the template's own origin. Change size
        // and centre together.
        hover.Size = new Vector3(0.3f, 0.55f, 0.3f);
        hover.Center = new Vector3(0, -0.38f, 0);
        var options = root.AddComponent<PinOptions>();
        // Clear of the pin's head (its top 0.08 above a carried pin's template): inside it, the buttons were hidden;
        // large enough to read from a few metres (0.44 wide).
        var canvasNode = new Node("Canvas", root) { LocalPosition = new Vector3(0, 0.35f, 0), LocalScale = new Vector3(0.002f) };
        var canvas = canvasNode.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvasNode.AddComponent<GetCameraForWorldspaceCanvas>();
        // At the node's scale of 0.002 this comes to 0.68 by 0.4. The canvas is centred 0.35 up,
        // so its lower edge is 0.15 above the template and clears the pin's head.
        canvasNode.AddComponent<RectTransform>().SizeDelta = new Vector2(340, 200);
        options.Container = Ui.Rect(canvasNode, "Container", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(340, 80));
        options.ViewBtn = Ui.Button(options.Container, "ViewBtn", "View", new Vector2(0.5f, 0.5f), new Vector2(-85, 0), new Vector2(160, 70)).Node;
        options.DeleteBtn = Ui.Button(options.Container, "DeleteBtn", "Delete", new Vector2(0.5f, 0.5f), new Vector2(85, 0), new Vector2(160, 70), Ui.Danger).Node;
        // Hides View and Delete together until hovering shows them.
        options.Container.SetActive(false);
        // A child of the canvas and not of the container, so hiding the container leaves it
        // visible. Whoever places or loads a pin decides when it goes.
        options.DropBtn = Ui.Button(canvasNode, "DropBtn", "Drop here", new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(220, 70)).Node;
        return root;
    }

    /// <summary>
    /// Builds the card with empty texts, to be filled through its ViewMessageScript. The root is
    /// left active, unlike the HUD panels, so a new card shows at once.
    /// </summary>
    static Node BuildCard()
    {
        var root = new Node("PinCard");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 30;
        root.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        root.AddComponent<RectTransform>();
        var card = Ui.Rect(root, "Message", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(620, 340));
        Ui.Panel(card, Ui.Shade);
        // Sits on the inner card and not on the root, so a search on the root node alone does not
        // find it.
        var view = card.AddComponent<ViewMessageScript>();
        var picture = Ui.Rect(card, "Avatar", new Vector2(0f, 1f), new Vector2(80, -80), new Vector2(110, 110));
        view.avatarimage = Ui.Panel(picture, Color.White);
        // Positions are centres measured from the card's left edge: the text starts at 370 - 210 =
        // 160, which is 25 past the picture's right edge at 135.
        view.userName = Ui.Text(card, "UserName", "", 30, new Vector2(0f, 1f), new Vector2(370, -55), new Vector2(420, 44), Ui.Paper, HorizontalAlignment.Left);
        view.datetime = Ui.Text(card, "DateTime", "", 22, new Vector2(0f, 1f), new Vector2(370, -100), new Vector2(420, 36), Ui.Paper, HorizontalAlignment.Left);
        view.savedMessage = Ui.Text(card, "SavedMessage", "", 26, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(560, 130), Ui.Paper, HorizontalAlignment.Left);
        // Hides the card without destroying it, so it can be filled and shown again.
        Ui.Button(card, "Close", "Close", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(160, 50)).OnClick.AddListener(() => root.SetActive(false));
        return root;
    }
}
