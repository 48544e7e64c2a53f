using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;
using Venue.Engine.UI;

namespace Venue.Client.Editor;

/// <summary>
/// The runtime scene editor of a visit opened for editing: opens and closes the editor, keeps the nodes it may
/// touch, selects a node by name, shows and applies its position, rotation and size in nine fields, and carries
/// the list rows' tools. While it is open every click and hover handler of the scene's objects returns at once,
/// so that a click selects an object for editing instead of using it.
/// </summary>
public sealed partial class EditorModeController : Component
{
    /// <summary>The gate the scene's click and hover handlers read.</summary>
    public static bool editorModeOpen;

    public static EditorModeController? instance;

    public const string PointLightTag = "PointLight";
    public static readonly Color HighlightColor = new(0, 0, 1, 1);
    public const float HighlightWidth = 3f;

    public bool IsDebuggingMode;
    public Button? SearchBtn;
    public Node? SearchPanel;
    public Label? SearchHeadText;
    public Node? Searchable_DDL;
    public Node? TransformControlsContainer;
    public Node? SceneLightControlContainer;
    public Button? saveButton, lightbutton, uploadNewGLBButton, closeButton;
    public Sprite? VisiblityOn, VisiblityOffImage, selectionLockOn, selectionLockOff;
    public Sprite? CameraPerspectiveImages, CameraAngleImage, CameraAngleOriginalImage;
    /// <summary>What the last save said (the editor tells whether it worked).</summary>
    public Label? saveStatusText;

    /// <summary>The scene nodes the editor knows, in order of arrival; the save walks this list.</summary>
    public List<Node> List_SceneObjects = new();
    public Node? SearchedObject;
    public Node? PreviousObject;
    public List<InputField> Object_Position = new(), Object_Rotation = new(), Object_Scale = new();
    public List<Vector3> OriginalPosition = new();
    public List<Quaternion> OriginalRotation = new();
    public List<Vector3> OriginalScale = new();
    public bool IsSelected;
    public bool SelectionLock;
    public List<Node> ChangedObjects = new();
    public Node? CopiedObject;
    public int CopyCounter;
    public bool IsListOpenedFirstTime;
    public float waittime = 0.2f;
    public Node? AvatarPosDetails;

    Session.WSClient? _hub;
    SceneManagement? _scenes;
    CreatingAndAssingGizmos? _picking;
    readonly HashSet<object> _wired = new(ReferenceEqualityComparer.Instance);

    protected override void Awake() => ClaimSingleton(ref instance);

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        // With the editor gone nothing can close its mode: clicks must not stay blocked.
        editorModeOpen = false;
    }

    /// <summary>Whether the visit was opened for editing: the sign-in shows its indicator then.</summary>
    public static bool IndicatorShown => HandleLogin.Instance?.editorModeText is { ActiveInHierarchy: true };

    public SearchableDropDown? Dropdown => Searchable_DDL?.GetComponent<SearchableDropDown>();
    public CreatingAndAssingGizmos? Picking => _picking.IsAlive() ? _picking : _picking = Runtime.FindObjectOfType<CreatingAndAssingGizmos>(includeInactive: true);

    protected override void Start()
    {
        _hub = Session.WSClient.instance;
        _scenes = SceneManagement.instance;
        SearchBtn?.OnClick.AddListener(() => StartRoutine(WaitForSearchFunctionalityToAttach()));
        saveButton?.OnClick.AddListener(RequestSetTransform);
        closeButton?.OnClick.AddListener(CloseBtn);
        WireLightControls();
        _picking = Picking;
        if (IsDebuggingMode) HandleLogin.Instance?.editorModeText?.SetActive(true);
    }

    static void Show(Node? node, bool on) => node?.SetActive(on);
    static void Show(Button? button, bool on) => button?.Node.SetActive(on);

    /// <summary>The scene build calls this once every model has reported loaded: the new objects join the list.</summary>
    public void SetTagToSelectable()
    {
        _scenes ??= SceneManagement.instance;
        if (_scenes?.sceneObjects is not { } objects) return;
        var names = Dropdown?.avlOptions;
        foreach (var node in objects)
        {
            if (!node.IsAlive() || List_SceneObjects.Contains(node!)) continue;
            List_SceneObjects.Add(node!);
            names?.Add(node!.Name);
        }
    }

    /// <summary>The enter routine: the gate at once, the first opening's wiring, then the gizmos.</summary>
    public IEnumerator WaitForSearchFunctionalityToAttach()
    {
        editorModeOpen = true;
        Show(saveStatusText?.Node, false);
        Show(SearchPanel, true);
        Show(saveButton, true);
        Show(lightbutton, true);
        Show(uploadNewGLBButton, true);
        if (IsListOpenedFirstTime)
        {
            yield return Wait.Seconds(1);
        }
        else
        {
            // A place entered after the list was first set up gets its rows now.
            if (Dropdown is { initialized: true, initializedButtons.Count: 0 } list) list.AddItemToScrollRect(list.avlOptions);
            WireTransformPanel();
            yield return Wait.Seconds(waittime);
            Invoke(() => Dropdown?.AttachDDLFunctions(), 0.1f);
            yield return Wait.Seconds(0.2f);
            Invoke(RefreshVisibilityIcons, 0.2f);
            yield return Wait.Seconds(0.2f);
            IsListOpenedFirstTime = true;
            yield return Wait.Seconds(1);
        }
        var picking = Picking;
        if (PointLightBool && picking != null)
        {
            picking.Enabled = true;
            if (picking.gizmoSystem != null) picking.gizmoSystem.Enabled = true;
        }
        if (IndicatorShown && picking != null && !picking.Enabled && picking.gizmoSystem is { Enabled: false } system)
        {
            picking.Enabled = true;
            system.Enabled = true;
            yield return Wait.Seconds(0.5f);
            system.Initialize();
        }
        Show(uploadNewGLBButton, IndicatorShown);
    }

    void RefreshVisibilityIcons()
    {
        if (Dropdown?.content is not { } content) return;
        for (int i = 0; i < content.Node.ChildCount; i++)
        {
            var row = content.Node.GetChild(i);
            if (SearchableDropDown.Tools(row) is not { Count: > 3 } tools || tools[3].TargetGraphic is not Image icon) continue;
            var node = List_SceneObjects.FirstOrDefault(n => n.IsAlive() && n.Name == row.Name);
            if (node != null) icon.Sprite = node.ActiveSelf ? VisiblityOn : VisiblityOffImage;
        }
    }

    protected override void Update()
    {
        // A field being typed in keeps its text: the refresh would overwrite every key.
        if (SearchedObject.IsAlive() && !IsSelected && !Object_Position.Concat(Object_Rotation).Concat(Object_Scale).Any(f => f.IsFocused))
        {
            var n = SearchedObject!;
            Write(Object_Position, n.Position);
            Write(Object_Rotation, n.EulerAngles);
            Write(Object_Scale, n.LocalScale);
        }
        var input = InputState.Current;
        if (editorModeOpen)
        {
            if (input.GetMouseButtonDown(MouseButton.Right)) input.Cursor.LockState = CursorLockMode.Locked;
            if (input.GetMouseButtonUp(MouseButton.Right)) input.Cursor.LockState = CursorLockMode.None;
        }
        if (AvatarPosDetails.IsAlive() && AvatarPosDetails!.ChildCount > 3 && Player.ThirdPersonController.instance is { } player)
            Write(AvatarPosDetails.GetChild(3).GetComponentsInChildren<InputField>(includeInactive: true), player.Node.Position);
    }

    static void Write(IReadOnlyList<InputField> fields, Vector3 v)
    {
        if (fields.Count < 3) return;
        fields[0].SetTextWithoutNotify(FieldText(v.X));
        fields[1].SetTextWithoutNotify(FieldText(v.Y));
        fields[2].SetTextWithoutNotify(FieldText(v.Z));
    }

    /// <summary>
    /// A field's number to three decimals: the angles read back from a rotation carry float noise
    /// ("180.00002", "-0") that no one typed.
    /// </summary>
    public static string FieldText(float value)
    {
        var rounded = MathF.Round(value, 3);
        if (rounded == 0) rounded = 0;   // no "-0"
        return rounded.ToString("0.###", CultureInfo.InvariantCulture);
    }

    /// <summary>Finds the panel's fields and buttons by name and wires each once, however often this runs.</summary>
    public void WireTransformPanel()
    {
        if (TransformControlsContainer is not { } panel) return;
        for (int i = 0; i < panel.ChildCount; i++)
        {
            var child = panel.GetChild(i);
            switch (child.Name)
            {
                case "Positions": WireFields(child, Object_Position, ApplyPosition); break;
                case "Rotations": WireFields(child, Object_Rotation, ApplyRotation); break;
                case "Scale": WireFields(child, Object_Scale, ApplyScale); break;
                case "Header":
                    var resets = child.GetComponentsInChildren<Button>(includeInactive: true);
                    if (resets.Count < 3) break;
                    Once(resets[0], () => resets[0].OnClick.AddListener(ResetPosition));
                    Once(resets[1], () => resets[1].OnClick.AddListener(ResetRotation));
                    Once(resets[2], () => resets[2].OnClick.AddListener(ResetScale));
                    break;
            }
        }
        if (panel.Parent is { ChildCount: > 2 } parent) AvatarPosDetails = parent.GetChild(2);
    }

    void Once(object control, System.Action wire)
    {
        if (_wired.Add(control)) wire();
    }

    void WireFields(Node group, List<InputField> fields, System.Action<int, string> apply)
    {
        if (fields.Count == 0) fields.AddRange(group.GetComponentsInChildren<InputField>(includeInactive: true).Take(3));
        for (int axis = 0; axis < fields.Count; axis++)
        {
            var field = fields[axis];
            var a = axis;
            Once(field, () =>
            {
                field.OnEndEdit.AddListener(text => apply(a, text));
                field.OnSelectField.AddListener(_ => OnSelect());
                field.OnDeselectField.AddListener(_ => OnDeselect());
            });
        }
    }

    public void OnSelect() => IsSelected = true;
    public void OnDeselect() => IsSelected = false;

    /// <summary>The pointer came over the editor's panel: the cursor stays as the row or field under it makes it.</summary>
    public void MouseEnter() { }

    /// <summary>The pointer left the editor's panel: a hand cursor from its rows goes back to the default.</summary>
    public void MouseExit() => SceneManagement.instance?.SetDefaultCursor();

    /// <summary>Appends the text as one line to "log.txt" in the data folder.</summary>
    public void SaveDataToTextFile(string text)
    {
        try { File.AppendAllText(Path.Combine(Venue.Engine.Storage.AppPaths.PersistentDataPath, "log.txt"), text + Environment.NewLine); }
        catch (IOException e) { DebugController.LogWarning("SaveDataToTextFile: " + e.Message); }
        catch (UnauthorizedAccessException e) { DebugController.LogWarning("SaveDataToTextFile: " + e.Message); }
    }

    static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    static Vector3 WithAxis(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    void ApplyPosition(int axis, string text)
    {
        if (SearchedObject.IsAlive() && TryNumber(text, out var v)) SearchedObject!.Position = WithAxis(SearchedObject.Position, axis, v);
    }

    void ApplyRotation(int axis, string text)
    {
        if (SearchedObject.IsAlive() && TryNumber(text, out var v)) SearchedObject!.EulerAngles = WithAxis(SearchedObject.EulerAngles, axis, v);
    }

    void ApplyScale(int axis, string text)
    {
        if (SearchedObject.IsAlive() && TryNumber(text, out var v)) SearchedObject!.LocalScale = WithAxis(SearchedObject.LocalScale, axis, v);
    }

    public void ResetPosition()
    {
        if (SearchedObject.IsAlive() && OriginalPosition.Count > 0) SearchedObject!.Position = OriginalPosition[0];
    }

    public void ResetRotation()
    {
        if (SearchedObject.IsAlive() && OriginalRotation.Count > 0) SearchedObject!.Rotation = OriginalRotation[0];
    }

    public void ResetScale()
    {
        if (SearchedObject.IsAlive() && OriginalScale.Count > 0) SearchedObject!.LocalScale = OriginalScale[0];
    }

    /// <summary>Selects the node of that name (the list and the scene pick use it); the last match stays selected.</summary>
    public void OnClickSelectObject(string name)
    {
        foreach (var node in List_SceneObjects.Where(n => n.IsAlive() && n.Name == name).ToList())
        {
            CopyCounter = 0;
            SearchedObject = PreviousObject = node;
            Write(Object_Position, node.Position);
            Write(Object_Rotation, node.EulerAngles);
            Write(Object_Scale, node.LocalScale);
            WireTransformPanel();
            OriginalPosition = [node.Position];
            OriginalRotation = [node.Rotation];
            OriginalScale = [node.LocalScale];
            if (!ChangedObjects.Contains(node))
            {
                ChangedObjects.Add(node);
                Show(saveButton, true);
            }
            if (node.Tag == PointLightTag) Show(SceneLightControlContainer, true);
        }
        if (PreviousObject is not { } found)
        {
            OriginalPosition.Clear();
            OriginalRotation.Clear();
            OriginalScale.Clear();
            Show(TransformControlsContainer, false);
            Show(SceneLightControlContainer, false);
            if (Picking?.gizmoSystem is { } system) system.Enabled = false;
            return;
        }
        if (Dropdown is { ItemSelectedFromList: true } list)
        {
            Picking?.SelectingFromClickingListButton(found);
            list.ItemSelectedFromList = false;
        }
        if (found.Tag == PointLightTag) Show(SceneLightControlContainer, true);
        Show(TransformControlsContainer, true);
        if (AvatarPosDetails.IsAlive())
        {
            AvatarPosDetails!.SetActive(true);
            Invoke(() => { if (AvatarPosDetails.IsAlive()) AvatarPosDetails!.SetActive(false); }, 1f);
        }
        Highlight(found);
        PreviousObject = null;
    }

    /// <summary>The selection's outline, recorded so the next pick or the close removes it.</summary>
    public void Highlight(Node node)
    {
        var outline = node.GetComponent<Outline>() ?? node.AddComponent<Outline>();
        outline.Enabled = true;
        outline.OutlineColor = HighlightColor;
        outline.OutlineWidth = HighlightWidth;
        if (Picking is { } picking && !picking.PrevPickedObject.Contains(node)) picking.PrevPickedObject.Add(node);
    }

    /// <summary>The scene pick hands over a picked root node; it is selected 0.2 s later, only while the list is shown.</summary>
    public void SearchObjectInList(Node? objectRoot)
    {
        if (SearchPanel is not { ActiveInHierarchy: true }) return;
        if (objectRoot == null)
        {
            DebugController.LogError("ObjectRoot is null. Cannot proceed with ShowObjectInSearchList.");
            return;
        }
        Invoke(() => ShowObjectInSearchList(objectRoot), 0.2f);
    }

    void ShowObjectInSearchList(Node objectRoot)
    {
        try
        {
            var name = objectRoot.Name;
            DebugController.Log("<color=green>Show Object In Search List: " + name + "</color>");
            if (string.IsNullOrEmpty(name)) DebugController.LogWarning("ObjectRoot's name is null or empty.");
            else OnClickSelectObject(name);
            if (SearchHeadText != null) SearchHeadText.Text = name;
            else DebugController.LogError("SearchHeadText is null. Cannot update text.");
            if (PointLightBool) return;
            if (objectRoot.GetComponent<ModelLoader>() is not { } loader)
            {
                DebugController.LogError("ModelLoader component is missing from ObjectRoot.");
                return;
            }
            if (loader.s == null)
            {
                DebugController.LogError("ModelLoader.s is null. Ensure 's' is initialized.");
                return;
            }
            if (loader.s.type == "light") return;
            if (Dropdown is { } list) list.OnEndEditing(name);
            else DebugController.LogError("SearchableDropDown object not found in the scene.");
        }
        catch (Exception e)
        {
            DebugController.LogError("An error occurred in ShowObjectInSearchList: " + e.Message + "\n" + e.StackTrace);
        }
    }

    /// <summary>Wires a row's five tools once (the list's first opening, and each row added later).</summary>
    public void AttachRowTools(Node row)
    {
        if (SearchableDropDown.Tools(row) is not { Count: >= 5 } tools) return;
        Once(tools[0], () => tools[0].OnClick.AddListener(TeleportToMe));
        Once(tools[1], () => tools[1].OnClick.AddListener(TeleportMeToObject));
        Once(tools[2], () => tools[2].OnClick.AddListener(CopyObject));
        Once(tools[3], () => tools[3].OnClick.AddListener(() => SetVisiblity(tools[3].TargetGraphic as Image, tools[3].Node)));
        Once(tools[4], () => tools[4].OnClick.AddListener(() => SetSelectionLock(tools[4].TargetGraphic as Image, tools[4].Node)));
        if (VisiblityOn == null && tools[3].TargetGraphic is Image shown) VisiblityOn = shown.Sprite;
    }

    public void TeleportToMe()
    {
        if (SearchedObject.IsAlive() && _hub?.myAvatar is { } avatar) SearchedObject!.Position = avatar.Position;
    }

    public void TeleportMeToObject()
    {
        if (!SearchedObject.IsAlive() || (_hub ??= Session.WSClient.instance)?.myAvatar is not { } avatar) return;
        var controller = avatar.GetComponent<CharacterController>();
        if (controller != null) controller.Enabled = false;
        avatar.Position = SearchedObject!.Position;
        if (controller != null) Invoke(() => { if (controller.IsAlive()) controller.Enabled = true; }, 0.3f);
    }

    /// <summary>A copy of the selection beside it, named after it with a running number, carrying a copy of its record.</summary>
    public void CopyObject()
    {
        if (!SearchedObject.IsAlive()) return;
        var source = SearchedObject!;
        var copy = Runtime.Instantiate(source, source.Position, source.Rotation, null);
        CopyCounter++;
        var baseName = copy.Name;
        var cut = baseName.IndexOf("(Clone)", StringComparison.Ordinal);
        copy.Name = (cut >= 0 ? baseName[..cut] : baseName) + " " + CopyCounter.ToString(CultureInfo.InvariantCulture);
        if (copy.GetComponent<Outline>() is { } outline) Runtime.Destroy(outline);
        if (copy.GetComponent<ModelLoader>() is { } loader && source.GetComponent<ModelLoader>()?.s is { } record)
        {
            loader.s = Json.FromJson<sceneObject>(Json.ToJson(record));
            // A copied model is a new object of the place: with its source's id the save would send only the source.
            if (record.type == "object") loader.s._id = NewModelIdPrefix + "copy_" + Guid.NewGuid().ToString("N");
        }
        CopiedObject = copy;
        List_SceneObjects.Add(copy);
        // The scene's teardown takes the copy with it.
        (_scenes ??= SceneManagement.instance)?.externalItem.Add(copy);
        if (Dropdown is { } list)
        {
            list.avlOptions.Add(copy.Name);
            list.UpdateItemToScrollRect(list.avlOptions, copy.Name);
            list.SearchAndSetOnTop(copy.Name);
        }
    }

    public void SetVisiblity(Image? icon, Node button)
    {
        var name = button.Parent?.Parent?.Name;
        if (string.IsNullOrEmpty(name)) return;
        foreach (var node in List_SceneObjects.Where(n => n.IsAlive() && n.Name == name))
        {
            node.SetActive(!node.ActiveSelf);
            if (icon != null) icon.Sprite = node.ActiveSelf ? VisiblityOn : VisiblityOffImage;
        }
    }

    public void SetSelectionLock(Image? icon, Node button)
    {
        var name = button.Parent?.Parent?.Name;
        if (string.IsNullOrEmpty(name))
        {
            DebugController.LogWarning("Target object or parent hierarchy is invalid.");
            return;
        }
        if (!List_SceneObjects.Any(n => n.IsAlive() && n.Name == name))
        {
            DebugController.LogWarning("Object with name '" + name + "' not found in the scene objects list.");
            return;
        }
        if (icon != null) icon.Sprite = SelectionLock ? selectionLockOn : selectionLockOff;
        SelectionLock = !SelectionLock;
    }

    /// <summary>Ends editor mode (also the scene teardown's call, on an inactive editor too).</summary>
    public void CloseBtn()
    {
        Show(TransformControlsContainer, false);
        Show(SceneLightControlContainer, false);
        if (Dropdown is { } list)
        {
            list.ResetSearch();
            list.ResetDropDown();
        }
        SearchedObject = null;
        Show(SearchPanel, false);
        IsSelected = false;
        Show(saveButton, false);
        Show(lightbutton, false);
        Show(uploadNewGLBButton, false);
        Picking?.UnSelectObject();
        if (Picking is { } picking)
        {
            if (picking.gizmoSystem != null) picking.gizmoSystem.Enabled = false;
            picking.Enabled = false;
        }
        editorModeOpen = false;
        SelectionLock = false;
    }

    /// <summary>The editor's list and rows belong to one place: a new place starts them afresh.</summary>
    public void ForgetScene()
    {
        CloseBtn();
        List_SceneObjects.Clear();
        ChangedObjects.Clear();
        if (Dropdown is { } list)
        {
            list.avlOptions.Clear();
            foreach (var row in list.initializedButtons) if (row.IsAlive()) Runtime.Destroy(row.Node);
            list.initializedButtons.Clear();
        }
        IsListOpenedFirstTime = false;
    }
}
