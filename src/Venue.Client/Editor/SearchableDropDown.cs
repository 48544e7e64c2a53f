using System.Collections;
using System.Numerics;
using Venue.Client.Scenes;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Editor;

/// <summary>
/// The editor's object list: a search field over rows of the scene's objects. Typing filters the rows, a row
/// click selects its object, and the selected row moves to the top with its tools usable.
/// </summary>
public sealed class SearchableDropDown : Component
{
    public const float maxScrollRectSize = 180f;
    public const int ShortLabelLength = 15;
    public static readonly Color GamesColor = new(1, 0, 0, 1), ObjectColor = new(0, 1, 1, 1), UnknownColor = new(1, 1, 1, 1);

    public List<string> avlOptions = new();
    public List<Button> initializedButtons = new();
    public RectTransform? content;
    /// <summary>The row template's name.</summary>
    public string buttonsPrefab = "";
    public Button? blockerButton;
    public InputField? inputField;
    public Button? ddButton;
    public ScrollRect? scrollRect;
    public RectTransform? scrollRectTransform;
    public bool isContentHidden = true;
    public string PreviousSearchedObjectName = "";
    public int OldIndex = -1;
    public bool ItemSelectedFromList;
    public string ArgumentSearched = "";
    public Action<string>? OnValueChangedEvt;
    public EditorModeController? EditMode;
    public CreatingAndAssingGizmos? RTH;
    /// <summary>The template's row height: shown rows times this is the list's height.</summary>
    public float rowHeight = 40f;

    readonly List<Routine> _validations = new();
    bool _wired;

    protected override void Start() => Init();

    /// <summary>Set once the list has been set up (its rows built).</summary>
    public bool initialized;

    public void Init()
    {
        initialized = true;
        EditMode ??= Runtime.FindObjectOfType<EditorModeController>(includeInactive: true);
        ddButton ??= Node.GetComponentInChildren<Button>(includeInactive: true);
        scrollRect ??= Node.GetComponentInChildren<ScrollRect>(includeInactive: true);
        scrollRectTransform ??= scrollRect?.Node.GetComponent<RectTransform>();
        inputField ??= Node.GetComponentInChildren<InputField>(includeInactive: true);
        content ??= scrollRect?.Content;
        if (blockerButton != null)
        {
            var rt = blockerButton.RectTransform;
            rt.SizeDelta = new Vector2(Screen.Width, Screen.Height);
            blockerButton.Node.SetActive(false);
            if (Node.GetComponentInParent<Canvas>() is { } canvas && blockerButton.Node.Parent != canvas.Node)
            {
                blockerButton.Node.SetParent(canvas.Node, keepWorldPose: false);
                rt.Stretch();
                blockerButton.Node.SetAsFirstSibling();
            }
        }
        if (!_wired)
        {
            // Wired once, however often the list is set up again.
            _wired = true;
            blockerButton?.OnClick.AddListener(() => SetContentActive(false));
            ddButton?.OnClick.AddListener(ToggleDropDown);
            inputField?.OnValueChanged.AddListener(OnInputChange);
            inputField?.OnEndEdit.AddListener(OnEndEditing);
        }
        AddItemToScrollRect(avlOptions);
    }

    /// <summary>One coloured, shortened row per name.</summary>
    public void AddItemToScrollRect(IEnumerable<string> names)
    {
        foreach (var name in names.ToList()) AddRow(name, ShortLabel(name));
        Resize();
    }

    /// <summary>One row with the full name for each entry equal to <paramref name="name"/> (a copy's row).</summary>
    public void UpdateItemToScrollRect(IEnumerable<string> names, string name)
    {
        foreach (var n in names.Where(n => n == name).ToList())
        {
            var row = AddRow(n, n);
            if (row != null && EditMode != null) EditMode.AttachRowTools(row.Node);
        }
        Resize();
    }

    public static string ShortLabel(string name) => name.Length < ShortLabelLength ? name : name[..ShortLabelLength] + "...";

    /// <summary>Red for a game, cyan for any other object of the definition, white for a name it lacks; the last of a name decides.</summary>
    public static Color RowColor(sceneResponse? definition, string name)
    {
        var color = UnknownColor;
        foreach (var o in definition?.objects ?? [])
            if (o.name == name) color = o.type == "games" ? GamesColor : ObjectColor;
        return color;
    }

    Button? AddRow(string name, string label)
    {
        if (content == null || Runtime.Templates.Instantiate(buttonsPrefab, content.Node) is not { } row) return null;
        row.Name = name;
        row.SetActive(true);
        if (row.GetComponentInChildren<Label>(includeInactive: true) is { } text)
        {
            text.Text = label;
            text.Color = RowColor(SceneManagement.instance?.sceneResponse, name);
        }
        var button = row.GetComponent<Button>()!;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => OnItemSelected(button));
        initializedButtons.Add(button);
        return button;
    }

    IEnumerable<Node> Rows() => content == null ? [] : Enumerable.Range(0, content.Node.ChildCount).Select(content.Node.GetChild);

    int ShownRows() => Rows().Count(r => r.ActiveSelf);

    /// <summary>
    /// The list's height while no object's fields are shown: the panel's room under the list (none: the list
    /// keeps the short cap then too).
    /// </summary>
    public float freeListHeight;
    bool _sizedForFields;

    bool FieldsShown => EditMode?.TransformControlsContainer is { ActiveSelf: true };

    public void Resize()
    {
        if (content == null || scrollRectTransform == null) return;
        _sizedForFields = FieldsShown;
        // The short cap leaves room for the selected object's fields; without them the list takes the panel's room.
        var cap = _sizedForFields || freeListHeight <= 0 ? maxScrollRectSize : freeListHeight;
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        var height = LayoutUtility.GetPreferredSize(content, Axis.Vertical);
        scrollRectTransform.SizeDelta = new Vector2(scrollRectTransform.SizeDelta.X, height > cap ? cap : height + 5);
    }

    protected override void LateUpdate()
    {
        if (initialized && FieldsShown != _sizedForFields) Resize();
    }

    void ToggleDropDown()
    {
        if (ShownRows() * rowHeight == 0) return;
        Resize();
        SetContentActive(isContentHidden);
    }

    void SetContentActive(bool open)
    {
        scrollRect?.Node.SetActive(true);
        blockerButton?.Node.SetActive(open);
        if (ddButton != null) ddButton.Node.LocalScale = new Vector3(1, open ? -1 : 1, 1);
        isContentHidden = !open;
    }

    void OnInputChange(string text)
    {
        if (!avlOptions.Contains(text)) FilterDropdown(text);
        EditMode?.TransformControlsContainer?.SetActive(false);
    }

    /// <summary>Shows the rows whose name holds the text, ignoring case; an empty text shows every row.</summary>
    public void FilterDropdown(string text)
    {
        foreach (var row in Rows())
            row.SetActive(text.Length == 0 || row.Name.Contains(text, StringComparison.OrdinalIgnoreCase));
        SetContentActive(ShownRows() > 0);
        Resize();
    }

    public void OnEndEditing(string text)
    {
        if (text.Length == 0) return;
        _validations.Add(StartRoutine(Validate(text)));
    }

    IEnumerator Validate(string text)
    {
        yield return Wait.Seconds(0.1f);
        if (!avlOptions.Contains(text)) inputField?.SetTextWithoutNotify("");
        RTH ??= Runtime.FindObjectOfType<CreatingAndAssingGizmos>(includeInactive: true);
        if (RTH?.gizmoSystem is { Enabled: false } system)
        {
            system.Enabled = true;
            system.Initialize();
        }
        EditMode?.OnClickSelectObject(text);
        if (EditMode?.SearchHeadText != null) EditMode.SearchHeadText.Text = text;
        SearchAndSetOnTop(text);
        OnValueChangedEvt?.Invoke(inputField?.Text ?? "");
    }

    public void OnItemSelected(Button row)
    {
        if (EditMode?.SelectionLock == true) return;
        var name = row.Node.Name;
        inputField?.SetTextWithoutNotify(name);
        foreach (var r in Rows()) r.SetActive(true);
        if (ShownRows() > 0) Resize();
        SetContentActive(false);
        foreach (var v in _validations) StopRoutine(v);
        _validations.Clear();
        ItemSelectedFromList = true;
        _validations.Add(StartRoutine(Validate(name)));
        if (Runtime.Find(name) is not { } node) return;
        if (node.GetComponent<ModelLoader>()?.s is { type: "light" }) EditMode?.EditSceneLight(node);
        else EditMode?.HideLightPanel(name);
    }

    public void SearchAndSetOnTop(string name)
    {
        if (content == null) return;
        if (PreviousSearchedObjectName.Length > 0 && Rows().FirstOrDefault(r => r.Name == PreviousSearchedObjectName) is { } previous && OldIndex >= 0)
            previous.SetSiblingIndex(OldIndex);
        foreach (var row in Rows().ToList())
        {
            SetTools(row, false);
            if (row.Name != name) continue;
            PreviousSearchedObjectName = name;
            OldIndex = row.GetSiblingIndex();
            row.SetAsFirstSibling();
            SetTools(row, true);
            if (scrollRect != null) scrollRect.VerticalNormalizedPosition = 1;
            ArgumentSearched = name;
        }
    }

    /// <summary>The row's tools 0, 1, 2 and 4 follow <paramref name="usable"/>; show or hide (3) stays usable.</summary>
    public static void SetTools(Node row, bool usable)
    {
        if (Tools(row) is not { } tools) return;
        for (int i = 0; i < tools.Count; i++) tools[i].Interactable = i == 3 || usable;
    }

    /// <summary>The five tool buttons of a row (its child 2).</summary>
    public static List<Button>? Tools(Node row) =>
        row.ChildCount > 2 ? Enumerable.Range(0, row.GetChild(2).ChildCount).Select(i => row.GetChild(2).GetChild(i).GetComponent<Button>()).OfType<Button>().ToList() : null;

    /// <summary>Wires the tools of every row there is now; rows added later are wired as they come.</summary>
    public void AttachDDLFunctions()
    {
        foreach (var row in Rows().ToList()) EditMode?.AttachRowTools(row);
    }

    public void SelectPointLightOnInstentiate(Node light) => SelectAsRow(light);
    public void SelectNewGLBOnInstentiate(Node model) => SelectAsRow(model);

    void SelectAsRow(Node node)
    {
        if (Rows().FirstOrDefault(r => r.Name == node.Name)?.GetComponent<Button>() is { } row) OnItemSelected(row);
    }

    public void ResetSearch()
    {
        var rows = Rows().ToList();
        if (rows.Count > 0)
        {
            foreach (var row in rows)
            {
                SetTools(row, false);
                if (Tools(row) is { Count: > 4 } tools && tools[4].TargetGraphic is Image lockIcon && EditMode != null) lockIcon.Sprite = EditMode.selectionLockOn;
            }
        }
        if (PreviousSearchedObjectName.Length > 0 && rows.FirstOrDefault(r => r.Name == PreviousSearchedObjectName) is { } top && OldIndex >= 0)
            top.SetSiblingIndex(OldIndex);
        PreviousSearchedObjectName = "";
        OldIndex = -1;
    }

    public void ResetDropDown() => inputField?.SetTextWithoutNotify("");

    /// <summary>The search field's text.</summary>
    public string GetValue() => inputField?.Text ?? "";
}
