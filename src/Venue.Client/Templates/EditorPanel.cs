/*
 * Builds the editor's interface as a node tree and stores its main controls in one
 * EditorModeController, which Build returns. Build creates that controller first, registers the
 * row template, and then calls the helpers, which either return a node for Build to store or write
 * to the controller themselves. The search panel, tool buttons, light and colour panels and rename
 * dialogue begin inactive, and the gizmo components begin disabled, until other code turns them
 * on. Some controls are not stored anywhere, so their node names and child order are the only way
 * to reach them.
 */
using System.Numerics;
using Venue.Client.Editor;
using Venue.Engine.Gizmos;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Text;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// The editor's screen: the open button, the search panel (object list, avatar readout, transform fields), the
/// editor's buttons, the light and colour panels, the naming dialogue, the model chooser, and the gizmo kit.
/// </summary>
public static class EditorPanel
{
    /// <summary>
    /// Build registers the row factory under this key and ObjectList hands the same key to the
    /// dropdown, so both must keep using this constant.
    /// </summary>
    public const string RowTemplate = "EditorObjectRow";
    public const string LightMarkerModel = "content/models/planter.glb";
    public static readonly Color Glass = new(0.05f, 0.08f, 0.14f, 0.88f);
    static readonly Color LabelInk = new(0.92f, 0.94f, 0.98f, 1f);

    public static EditorModeController Build(Runtime runtime)
    {
        var root = new Node("EditorCanvas") { KeepAcrossScenes = true };
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 13;
        root.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        root.AddComponent<RectTransform>();
        var editor = root.AddComponent<EditorModeController>();
        var icons = new EditorIcons();
        editor.VisiblityOn = icons.Eye;
        editor.VisiblityOffImage = icons.EyeClosed;
        // selectionLockOn holds the open lock and selectionLockOff the closed one. A new row also
        // starts with the open lock and the open eye, so a change here should be matched in Row.
        editor.selectionLockOn = icons.LockOpen;
        editor.selectionLockOff = icons.LockClosed;
        editor.lightMarkerURL = LightMarkerModel;
        editor.sampleModelURL = "content/models/armchair.glb";
        // The factory makes a new row on each call but captures one icon set, so the rows share
        // their sprites with the controller.
        runtime.Templates.Register(RowTemplate, () => Row(icons));

        // The HUD's edit controls show the open button on a visit opened for editing.
        editor.SearchBtn = Ui.Button(root, "SearchBtn", "Edit", new Vector2(0f, 1f), new Vector2(110, -150), new Vector2(170, 58));
        editor.SearchBtn.Node.SetActive(false);

        var panel = Ui.Rect(root, "SearchPanel", new Vector2(0f, 1f), new Vector2(250, -565), new Vector2(470, 760));
        Ui.Panel(panel, Glass);
        panel.AddComponent<EditorPanelPointer>().editor = editor;
        editor.SearchPanel = panel;
        editor.SearchHeadText = Ui.Text(panel, "Heading", "Objects", 28, new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(440, 44), LabelInk);
        editor.Searchable_DDL = ObjectList(panel, editor);
        AvatarReadout(panel);
        editor.TransformControlsContainer = TransformControls(panel);
        editor.closeButton = Ui.Button(panel, "Close", "Close editor", new Vector2(0.5f, 0f), new Vector2(-110, 40), new Vector2(200, 50), Ui.Danger);
        TexturePrompt(panel);
        panel.SetActive(false);

        var tools = Ui.Rect(root, "EditorButtons", new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(470, 60));
        editor.saveButton = Ui.Button(tools, "SaveLayout", "Save layout", new Vector2(0f, 0.5f), new Vector2(80, 0), new Vector2(150, 54));
        editor.lightbutton = Ui.Button(tools, "AddLight", "Add light", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 54));
        editor.uploadNewGLBButton = Ui.Button(tools, "AddModel", "Add model", new Vector2(1f, 0.5f), new Vector2(-80, 0), new Vector2(150, 54));
        editor.uploadNewGLBButton.Node.AddComponent<CheckForEditorMode>();
        // The buttons are hidden one by one while their container stays active, so each has to be
        // shown through its own node; activating EditorButtons would reveal nothing.
        foreach (var b in new[] { editor.saveButton, editor.lightbutton, editor.uploadNewGLBButton }) b.Node.SetActive(false);
        editor.saveStatusText = Ui.Text(root, "SaveStatus", "", 26, new Vector2(0.5f, 1f), new Vector2(0, -245), new Vector2(900, 40), new Color(1f, 0.9f, 0.4f, 1f));
        editor.saveStatusText.Node.SetActive(false);

        LightPanel(root, editor);
        RenameDialog(root, editor);
        ModelChooser.Build(root, editor);

        var gizmos = new Node("GizmoSystem") { KeepAcrossScenes = true };
        var system = gizmos.AddComponent<GizmoSystem>();
        // The component is disabled but its node stays active, so setting Enabled is enough to
        // start it. The picking component below is treated the same way.
        system.Enabled = false;
        var picking = new Node("RuntimeTransformHandler") { KeepAcrossScenes = true }.AddComponent<CreatingAndAssingGizmos>();
        picking.gizmoSystem = system;
        picking.IsGizmoDragged = true;
        picking.Enabled = false;
        var green = new Color(0f, 1f, 0f, 1f);
        // The two labels hang on the canvas itself, outside the search panel, so they don't
        // disappear with it. They are 34 units high and 34 apart, which stacks them without
        // overlap.
        picking.spaceLabel = Ui.Text(root, "TransformSpace", "", 25, new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(700, 34), green);
        picking.pivotLabel = Ui.Text(root, "TransformPivot", "", 25, new Vector2(0.5f, 1f), new Vector2(0, -134), new Vector2(700, 34), green);
        return editor;
    }

    /// <summary>
    /// Builds the search field, arrow, scrolling list and blocker, and returns their container. The
    /// dropdown receives the row template's name, not a node, so Build's registration has to be in
    /// place before a row is made.
    /// </summary>
    static Node ObjectList(Node panel, EditorModeController editor)
    {
        var ddl = Ui.Rect(panel, "Searchable_DDL", new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(440, 230));
        var list = ddl.AddComponent<SearchableDropDown>();
        list.buttonsPrefab = RowTemplate;
        list.EditMode = editor;
        list.ddButton = Ui.Button(ddl, "Arrow", "\u25BE", new Vector2(1f, 1f), new Vector2(-28, -26), new Vector2(52, 52));
        list.inputField = Ui.Input(ddl, "Search", "Search objects", ContentType.Standard, new Vector2(0f, 1f), new Vector2(192, -26), new Vector2(384, 52));
        var scroll = UiBuilder.ScrollView(ddl, "Scroll View", new Vector2(440, 160), new Vector2(0, -30));
        var rt = scroll.Node.GetComponent<RectTransform>()!;
        // The scroll view is re-anchored to the top of its container and pivoted on its own top
        // edge, so a change of height extends it downwards. The search field ends 52 units down,
        // and the offset of 58 leaves a gap of 6.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = new Vector2(0, -58);
        list.scrollRect = scroll;
        list.scrollRectTransform = rt;
        list.content = scroll.Content;
        // Down to the texture prompt: twelve rows.
        list.freeListHeight = 12 * list.rowHeight;
        var blocker = Ui.Rect(ddl, "Blocker", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        // The clear image gives the button a surface to be clicked on without drawing anything.
        blocker.AddComponent<Image>().Color = Color.Clear;
        list.blockerButton = blocker.AddComponent<Button>();
        return ddl;
    }

    /// <summary>A list row: the button that selects its object, the label, and five tools under child 2.</summary>
    static Node Row(EditorIcons icons)
    {
        var row = new Node("Row");
        row.AddComponent<RectTransform>().SizeDelta = new Vector2(420, 40);
        // The height of 40 is given twice, as the rect's size and as the preferred height a layout
        // group reads; change both together.
        row.AddComponent<LayoutElement>().PreferredHeight = 40;
        var image = Ui.Panel(row, new Color(0.12f, 0.16f, 0.24f, 1f));
        row.AddComponent<Button>().TargetGraphic = image;
        var label = Ui.Text(row, "Label", "", 20, new Vector2(0f, 0.5f), new Vector2(110, 0), new Vector2(210, 36), Color.White, HorizontalAlignment.Left);
        // The text ignores pointer hits, so a click on it reaches the row's own button behind.
        label.RaycastTarget = false;
        // An empty node that only holds a place: Label is child 0 and this is child 1, which makes
        // Tools child 2. Removing it would shift the tools.
        Ui.Rect(row, "Spacer", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var tools = Ui.Rect(row, "Tools", new Vector2(1f, 0.5f), new Vector2(-100, 0), new Vector2(200, 36));
        // Sprites and names are matched by index, and the loop's limit of 5 is their common
        // length, so a tool must be added or moved in both arrays and the limit kept in step.
        var sprites = new[] { icons.ToMe, icons.GoThere, icons.Copy, icons.Eye, icons.LockOpen };
        var names = new[] { "TeleportToMe", "TeleportMeToObject", "Copy", "Visibility", "SelectionLock" };
        for (int i = 0; i < 5; i++)
        {
            // Centres run from 20 to 180 in steps of 40 across the 200-unit strip, which leaves 6
            // units between the 34-unit icons.
            var b = Ui.Rect(tools, names[i], new Vector2(0f, 0.5f), new Vector2(20 + i * 40, 0), new Vector2(34, 34));
            var icon = b.AddComponent<Image>();
            icon.Sprite = sprites[i];
            var button = b.AddComponent<Button>();
            button.TargetGraphic = icon;
            // Only index 3, Visibility, can be clicked at first; the other four are drawn but stay
            // inert until other code makes them interactable.
            button.Interactable = i == 3;
        }
        return row;
    }

    /// <summary>
    /// Builds the readout without returning it or storing it on the controller, so code that fills
    /// it must find it through the panel's children. Its names and child positions should therefore
    /// stay as they are.
    /// </summary>
    static void AvatarReadout(Node panel)
    {
        var readout = Ui.Rect(panel, "AvatarPosition", new Vector2(0.5f, 1f), new Vector2(0, -325), new Vector2(440, 60));
        Ui.Panel(readout, new Color(0.1f, 0.3f, 0.2f, 0.9f));
        Ui.Text(readout, "Title", "You", 20, new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(70, 40), LabelInk);
        // Hint and Frame are empty nodes that take up places 1 and 2 after Title, which makes
        // Fields child 3.
        Ui.Rect(readout, "Hint", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Ui.Rect(readout, "Frame", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var fields = Ui.Rect(readout, "Fields", new Vector2(0.5f, 0.5f), new Vector2(35, 0), new Vector2(360, 44));
        for (int a = 0; a < 3; a++)
        {
            // The centres 60, 180 and 300 fit three boxes of 112 units into the 360-unit strip,
            // with 8 between neighbours. The axis letter becomes the node's name.
            var f = Ui.Input(fields, "XYZ"[a].ToString(), "", ContentType.DecimalNumber, new Vector2(0f, 0.5f), new Vector2(60 + a * 120, 0), new Vector2(112, 40));
            f.ReadOnly = true;
        }
        readout.SetActive(false);
    }

    /// <summary>
    /// Only the box is returned, so the three reset buttons and nine inputs are reached by path,
    /// for instance Header/Reset1/Button or Rotations/Y. It starts inactive inside the search
    /// panel, so both must be active for it to show.
    /// </summary>
    static Node TransformControls(Node panel)
    {
        var box = Ui.Rect(panel, "TransformControls", new Vector2(0.5f, 1f), new Vector2(0, -505), new Vector2(440, 280));
        Ui.Panel(box, new Color(0.1f, 0.13f, 0.2f, 0.95f));
        var header = Ui.Rect(box, "Header", new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(420, 50));
        // The number at the end of each entry goes into the holder's name: 0 for position, 1 for
        // rotation, 2 for size, the same order as the groups below.
        foreach (var (caption, x, i) in new[] { ("Reset position", -140f, 0), ("Reset rotation", 0f, 1), ("Reset size", 140f, 2) })
        {
            var holder = Ui.Rect(header, "Reset" + i, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(134, 44));
            Ui.Button(holder, "Button", caption, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(134, 44), new Color(0.3f, 0.34f, 0.44f, 1f));
        }
        // Groups are 56 units high at steps of 70, so 14 units separate them, and the last ends
        // 268 down in the 280-unit box. The third is named Scale though its caption reads Size; a
        // lookup must use the name.
        foreach (var (name, caption, y) in new[] { ("Positions", "Position", -100f), ("Rotations", "Rotation", -170f), ("Scale", "Size", -240f) })
        {
            var group = Ui.Rect(box, name, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(420, 56));
            Ui.Text(group, "Caption", caption, 20, new Vector2(0f, 0.5f), new Vector2(48, 0), new Vector2(96, 40), LabelInk, HorizontalAlignment.Left);
            for (int a = 0; a < 3; a++)
                Ui.Input(group, "XYZ"[a].ToString(), "XYZ"[a].ToString(), ContentType.DecimalNumber, new Vector2(0f, 0.5f), new Vector2(160 + a * 108, 0), new Vector2(100, 44));
        }
        box.SetActive(false);
        return box;
    }

    /// <summary>
    /// The prompt keeps its references in its own GenerateTextures component, not on the
    /// controller. As a child of the search panel it is shown and hidden with it.
    /// </summary>
    static void TexturePrompt(Node panel)
    {
        var box = Ui.Rect(panel, "TexturePrompt", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(440, 60));
        var textures = box.AddComponent<GenerateTextures>();
        textures.promptField = Ui.Input(box, "Prompt", "Describe a texture", ContentType.Standard, new Vector2(0f, 0.5f), new Vector2(150, 0), new Vector2(300, 50));
        textures.generateButton = Ui.Button(box, "Generate", "Texture", new Vector2(1f, 0.5f), new Vector2(-65, 0), new Vector2(126, 50));
    }

    /// <summary>
    /// Builds two sibling panels on the canvas root, so the colour panel can be opened and closed
    /// without touching the light panel. The first ends 530 units below the top and the second
    /// starts at 535.
    /// </summary>
    static void LightPanel(Node root, EditorModeController editor)
    {
        var light = Ui.Rect(root, "SceneLightControls", new Vector2(1f, 1f), new Vector2(-250, -330), new Vector2(440, 400));
        Ui.Panel(light, Glass);
        Ui.Text(light, "Title", "Light", 28, new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(400, 40), LabelInk);
        editor.LightName = Ui.Input(light, "LightName", "Light name", ContentType.Standard, new Vector2(0.5f, 1f), new Vector2(0, -85), new Vector2(400, 50));
        Ui.Text(light, "IntensityLabel", "Intensity", 20, new Vector2(0f, 1f), new Vector2(80, -145), new Vector2(140, 30), LabelInk, HorizontalAlignment.Left);
        editor.intensitySlider = UiBuilder.Slider(light, "Intensity", new Vector2(250, 20), Vector2.Zero);
        // The slider is built at zero and then moved, so that it shares the top-left anchor and
        // the height of -145 with its caption.
        Place(editor.intensitySlider.Node, new Vector2(275, -145));
        Ui.Text(light, "RangeLabel", "Range", 20, new Vector2(0f, 1f), new Vector2(80, -195), new Vector2(140, 30), LabelInk, HorizontalAlignment.Left);
        editor.RangeSlider = UiBuilder.Slider(light, "Range", new Vector2(250, 20), Vector2.Zero);
        Place(editor.RangeSlider.Node, new Vector2(275, -195));
        editor.ColorPickerBtn = Ui.Button(light, "Colour", "Colour", new Vector2(0.5f, 1f), new Vector2(0, -260), new Vector2(400, 50), Color.White);
        // The button's face is white, so its caption is recoloured with the ink used on the light
        // form windows. If no Text child with a Label is found, the caption is left alone.
        if (editor.ColorPickerBtn.Node.Find("Text")?.GetComponent<Label>() is { } caption) caption.Color = Ui.Ink;
        editor.savelightsetting = Ui.Button(light, "SaveLight", "Keep these settings", new Vector2(0.5f, 1f), new Vector2(0, -335), new Vector2(400, 54));
        light.SetActive(false);
        editor.SceneLightControlContainer = light;

        var colours = Ui.Rect(root, "ColorPickerPanel", new Vector2(1f, 1f), new Vector2(-250, -660), new Vector2(440, 250));
        Ui.Panel(colours, Glass);
        ColorPicker.Build(colours, "ColorPicker", new Vector2(0, 20));
        editor.colorPanelHexColorCode = Ui.Text(colours, "ColorText", "", 20, new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(400, 30), LabelInk);
        colours.SetActive(false);
        editor.ColorPickerPanel = colours;
    }

    /// <summary>
    /// Pins a finished control to its parent's top-left corner. Both anchors go to one point, so
    /// the control does not stretch with its parent, and they are set before the position because
    /// the position is measured from them; a negative y moves down. The node must already have a
    /// RectTransform.
    /// </summary>
    static void Place(Node node, Vector2 topLeftOffset)
    {
        var rt = node.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.AnchoredPosition = topLeftOffset;
    }

    /// <summary>
    /// The controller gets the modal and its confirm button but not the text field, so the typed
    /// name has to be read from the modal's child called Name.
    /// </summary>
    static void RenameDialog(Node root, EditorModeController editor)
    {
        var modal = Ui.Rect(root, "RenameModal", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 230));
        Ui.Panel(modal, Glass);
        Ui.Text(modal, "Title", "Name the new model", 28, new Vector2(0.5f, 1f), new Vector2(0, -35), new Vector2(520, 40), LabelInk);
        Ui.Input(modal, "Name", "Name", ContentType.Standard, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(500, 54));
        editor.renameConfirmButton = Ui.Button(modal, "Confirm", "Place it", new Vector2(0.5f, 0f), new Vector2(0, 45), new Vector2(220, 54));
        modal.SetActive(false);
        editor.RenameModal = modal;
    }
}
