/*
 * Turns editor clicks, shortcut keys and gizmo drags into changes on scene nodes. Update keeps the
 * proxy beside the player, picks on a click and reads the keys; LateUpdate then passes the frame's
 * drag to the nodes in RTS_Objects. The gizmos target the proxy, not the picked nodes, which is
 * why drags have to be passed on. _selectedObjects and RTS_Objects describe the same selection for
 * different uses, so code that changes one must change the other and then call OnSelectionChanged.
 */
using System.Numerics;
using Venue.Engine.Gizmos;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Editor;

/// <summary>
/// Picking in the scene for the editor: a click selects the root of the object under the pointer (several with
/// Left Ctrl), highlights it and hands single picks to the editor. The gizmos float on a proxy at the player's
/// right; each frame of a drag, the drag's move, turn or scale is applied to every selected node about its own
/// position.
/// </summary>
public sealed class CreatingAndAssingGizmos : Component
{
    public enum GizmoId { Move = 1, Rotate = 2, Scale = 3, Universal = 4 }

    public GizmoSystem? gizmoSystem;
    public TransformGizmo? _objectMoveGizmo, _objectRotationGizmo, _objectScaleGizmo, _objectUniversalGizmo;
    public TransformGizmo? _workGizmo;
    public GizmoId _workGizmoId = GizmoId.Move;
    /// <summary>
    /// Decides whether a gizmo is shown; the last entry is its pivot object.
    /// </summary>
    public List<Node> _selectedObjects = new();
    /// <summary>
    /// The nodes a drag changes. Destroyed nodes may remain in it, so readers filter with IsAlive.
    /// </summary>
    public List<Node> RTS_Objects = new();
    /// <summary>
    /// Nodes that were given an outline here, so ClearHighlights can find them again. Entries may
    /// be destroyed or no longer outlined.
    /// </summary>
    public List<Node> PrevPickedObject = new();
    public Node? pickedObject;
    /// <summary>
    /// The proxy node the gizmos are attached to, created by the first pick and recreated if it has
    /// been destroyed.
    /// </summary>
    public Node? MyObject;
    public Vector3 MyObjectOriginalPosition;
    /// <summary>Lets drags reach the selected nodes (a setting of the component).</summary>
    public bool IsGizmoDragged;
    /// <summary>
    /// Set by a left press outside the UI and cleared by a left release outside it; LateUpdate
    /// applies drags only while it is set.
    /// </summary>
    public bool isMouseMoving;
    public float mouseX, mouseY;
    /// <summary>The two labels: transform space and pivot.</summary>
    public Label? spaceLabel, pivotLabel;

    EditorModeController? Editor => EditorModeController.instance;

    protected override void Start()
    {
        gizmoSystem ??= Runtime.FindObjectOfType<GizmoSystem>(includeInactive: true);
        // Without a gizmo system the gizmo fields stay null and Gizmos() is empty; picking still
        // works, but no gizmo appears.
        if (gizmoSystem == null) return;
        _objectMoveGizmo = gizmoSystem.CreateObjectMoveGizmo();
        _objectRotationGizmo = gizmoSystem.CreateObjectRotationGizmo();
        _objectScaleGizmo = gizmoSystem.CreateObjectScaleGizmo();
        _objectUniversalGizmo = gizmoSystem.CreateObjectUniversalGizmo();
        foreach (var g in Gizmos())
        {
            // Gizmos stay off until OnSelectionChanged finds a selection.
            g.SetEnabled(false);
            g.SetTargetObjects(_selectedObjects);
        }
        _workGizmo = _objectMoveGizmo;
        _workGizmoId = GizmoId.Move;
    }

    IEnumerable<TransformGizmo> Gizmos() => new[] { _objectMoveGizmo, _objectRotationGizmo, _objectScaleGizmo, _objectUniversalGizmo }.OfType<TransformGizmo>();

    /// <summary>
    /// Picking, shortcuts and drags need both the edit-mode indicator and a visible search panel.
    /// </summary>
    bool Active => EditorModeController.IndicatorShown && Editor?.SearchPanel is { ActiveInHierarchy: true };

    protected override void Update()
    {
        // Runs before the Active check, so the proxy follows the player even while the editor
        // takes no input.
        if (MyObject.IsAlive()) PlaceProxy();
        UpdateLabels();
        if (!Active) return;
        var input = InputState.Current;
        // A press on a gizmo starts a drag and must not change the selection. Comparing with true
        // lets picking go on when there is no gizmo system. A click that hits nothing known keeps
        // the current selection.
        if (input.GetMouseButtonDown(MouseButton.Left) && gizmoSystem?.IsGizmoHovered() != true && !InputState.IsPointerOverUi
            && Camera.Main is { } cam && PickUnder(cam, input.MousePosition) is { } hit)
        {
            if (gizmoSystem != null) { gizmoSystem.Enabled = true; gizmoSystem.Initialize(); }
            SetPickObject(hit);
        }
        // Letters typed into a focused field must not act as shortcuts; picking above is not
        // affected.
        if (TypingInField()) return;
        if (input.GetKeyDown(Key.G)) foreach (var g in Gizmos()) g.SetTransformSpace(GizmoSpace.Global);
        else if (input.GetKeyDown(Key.L)) foreach (var g in Gizmos()) g.SetTransformSpace(GizmoSpace.Local);
        if (input.GetKeyDown(Key.P) && _objectMoveGizmo != null)
        {
            // The move gizmo's pivot decides the next one for the whole set, which keeps the
            // gizmos in step. Group centre becomes mesh pivot, and any other pivot becomes group
            // centre.
            var next = _objectMoveGizmo.TransformPivot == GizmoObjectTransformPivot.ObjectGroupCenter
                ? GizmoObjectTransformPivot.ObjectMeshPivot : GizmoObjectTransformPivot.ObjectGroupCenter;
            foreach (var g in Gizmos()) g.SetTransformPivot(next);
        }
        if (input.GetKeyDown(Key.W)) SetWorkGizmoId(GizmoId.Move);
        else if (input.GetKeyDown(Key.E)) SetWorkGizmoId(GizmoId.Rotate);
        else if (input.GetKeyDown(Key.R)) SetWorkGizmoId(GizmoId.Scale);
        else if (input.GetKeyDown(Key.T)) SetWorkGizmoId(GizmoId.Universal);
        if (input.Control && input.GetKeyDown(Key.Z)) gizmoSystem?.Undo();
    }

    /// <summary>
    /// The nearest object under the pointer that the editor knows: avatars, the gizmo lines and what the scene
    /// did not spawn are looked through.
    /// </summary>
    Node? PickUnder(Camera cam, Vector2 pointer)
    {
        var known = Editor?.List_SceneObjects;
        // The window's pointer has its origin top left, the camera's screen bottom left.
        var ray = cam.ScreenPointToRay(new Vector2(pointer.X, cam.TargetSize.Y - pointer.Y));
        // The root is what must be known, while the node actually hit is returned; SetPickObject
        // climbs to the root. With no known list, the nearest hit wins.
        foreach (var hit in Physics.RaycastAll(ray).OrderBy(h => h.Distance))
            if (known == null || known.Contains(hit.Node.Root)) return hit.Node;
        return null;
    }

    bool TypingInField() =>
        UISystem.Of(Runtime).Events.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true };

    /// <summary>Applied after every update of the frame, so this frame's drag update is the one applied.</summary>
    protected override void LateUpdate()
    {
        if (!Active) return;
        var input = InputState.Current;
        if (input.GetMouseButtonDown(MouseButton.Left) && !InputState.IsPointerOverUi) isMouseMoving = true;
        if (input.GetMouseButtonUp(MouseButton.Left) && !InputState.IsPointerOverUi) isMouseMoving = false;
        if (!isMouseMoving || !IsGizmoDragged) return;
        mouseX = input.MouseDelta.X;
        mouseY = input.MouseDelta.Y;
        if (mouseX == 0 && mouseY == 0) return;
        // ToList takes a snapshot, so a change to RTS_Objects during the gizmo calls cannot break
        // the loop.
        foreach (var node in RTS_Objects.Where(n => n.IsAlive()).ToList())
        {
            if (_objectMoveGizmo is { ActiveDragChannel: GizmoDragChannel.Offset } move)
            {
                move.SelectedObjects = RTS_Objects;
                move.MoveObject(node, move.MovingVector);
            }
            if (_objectScaleGizmo is { ActiveDragChannel: GizmoDragChannel.Scale } scale)
            {
                scale.SelectedObjects = RTS_Objects;
                scale.ScaleObject(node, node.Position);
            }
            if (_objectRotationGizmo is { ActiveDragChannel: GizmoDragChannel.Rotation } rotate)
            {
                rotate.SelectedObjects = RTS_Objects;
                rotate.RotateObject(node, rotate.RotatingVector, node.Position);
            }
        }
        // The vectors belong to one update: a frame without one applies nothing.
        if (_objectMoveGizmo != null) _objectMoveGizmo.MovingVector = Vector3.Zero;
        if (_objectRotationGizmo != null) _objectRotationGizmo.RotatingVector = Quaternion.Identity;
    }

    /// <summary>
    /// Reads the move gizmo on behalf of the set, because the G, L and P keys change the gizmos
    /// together.
    /// </summary>
    void UpdateLabels()
    {
        var shown = EditorModeController.IndicatorShown && _objectMoveGizmo != null;
        spaceLabel?.Node.SetActive(shown);
        pivotLabel?.Node.SetActive(shown);
        if (!shown) return;
        if (spaceLabel != null) spaceLabel.Text = "Transform Space: " + _objectMoveGizmo!.TransformSpace;
        if (pivotLabel != null) pivotLabel.Text = "Transform Pivot: " + _objectMoveGizmo!.TransformPivot;
    }

    public void SetWorkGizmoId(GizmoId id)
    {
        // Choosing the current gizmo again changes nothing. Otherwise the whole set is switched
        // off first, so that only the new one can be showing.
        if (id == _workGizmoId) return;
        foreach (var g in Gizmos()) g.SetEnabled(false);
        _workGizmoId = id;
        _workGizmo = id switch
        {
            GizmoId.Rotate => _objectRotationGizmo,
            GizmoId.Scale => _objectScaleGizmo,
            GizmoId.Universal => _objectUniversalGizmo,
            _ => _objectMoveGizmo,
        };
        // With nothing selected the new gizmo stays off, and OnSelectionChanged enables it at the
        // next pick.
        if (_selectedObjects.Count > 0 && _workGizmo != null)
        {
            _workGizmo.SetEnabled(true);
            _workGizmo.SetTargetPivotObject(_selectedObjects[^1]);
            _workGizmo.RefreshPositionAndRotation();
        }
    }

    /// <summary>Picks a node's topmost ancestor (the scene click), or nothing (the end of a save).</summary>
    public void SetPickObject(Node? node)
    {
        // A locked selection ignores a null pick as well, so nothing is cleared.
        if (Editor?.SelectionLock == true) return;
        // Clicking a part deep inside an object selects the whole object.
        pickedObject = node?.Root;
        if (!MyObject.IsAlive()) CreateProxy();
        else PlaceProxy();
        if (pickedObject != null && InputState.Current.GetKey(Key.LeftControl))
        {
            // With A and B selected, Ctrl-clicking B makes Toggle return false, so B loses its
            // outline and A remains. The loop then outlines the whole selection, because a plain
            // pick does not call HighlightAndRecord for its node.
            if (!Toggle(_selectedObjects, pickedObject) && pickedObject.GetComponent<Outline>() is { } outline) Runtime.Destroy(outline);
            foreach (var n in _selectedObjects) HighlightAndRecord(n);
            // Toggled separately, so it matches _selectedObjects only if both lists held the same
            // nodes before.
            Toggle(RTS_Objects, pickedObject);
        }
        else if (pickedObject != null)
        {
            ClearHighlights();
            Editor?.SearchObjectInList(pickedObject);
            _selectedObjects.Clear();
            _selectedObjects.Add(pickedObject);
            RTS_Objects.Clear();
            RTS_Objects.Add(pickedObject);
        }
        else
        {
            ClearHighlights();
            _selectedObjects.Clear();
            RTS_Objects.Clear();
        }
        OnSelectionChanged();
    }

    /// <summary>Adds the node or takes it out; true when it is in the list afterwards.</summary>
    static bool Toggle(List<Node> list, Node node)
    {
        if (list.Remove(node)) return false;
        list.Add(node);
        return true;
    }

    void HighlightAndRecord(Node node)
    {
        // Reusing an existing outline keeps repeated calls from stacking components on one node.
        var outline = node.GetComponent<Outline>() ?? node.AddComponent<Outline>();
        outline.OutlineColor = EditorModeController.HighlightColor;
        outline.OutlineWidth = EditorModeController.HighlightWidth;
        if (!PrevPickedObject.Contains(node)) PrevPickedObject.Add(node);
    }

    void ClearHighlights()
    {
        // The list is not emptied here; entries that are destroyed or have no outline are passed
        // over on later calls.
        foreach (var n in PrevPickedObject)
            if (n.IsAlive() && n.GetComponent<Outline>() is { } outline) Runtime.Destroy(outline);
    }

    public void OnSelectionChanged()
    {
        if (_workGizmo == null) return;
        if (_selectedObjects.Count > 0)
        {
            _workGizmo.SetEnabled(true);
            // After picking A, B and C the pivot object is C; taking C out again makes it B.
            _workGizmo.SetTargetPivotObject(_selectedObjects[^1]);
            _workGizmo.RefreshPositionAndRotation();
        }
        else foreach (var g in Gizmos()) g.SetEnabled(false);
    }

    /// <summary>The editor's list click: the node becomes the sole selection.</summary>
    public void SelectingFromClickingListButton(Node? node)
    {
        // Takes the node as given, without climbing to its root, and does not look at
        // SelectionLock or Left Ctrl. A null node clears pickedObject but leaves the selection
        // alone.
        pickedObject = node;
        if (!MyObject.IsAlive()) CreateProxy();
        else PlaceProxy();
        if (node == null) return;
        ClearHighlights();
        _selectedObjects.Clear();
        _selectedObjects.Add(node);
        RTS_Objects.Clear();
        RTS_Objects.Add(node);
        OnSelectionChanged();
    }

    public void UnSelectObject()
    {
        // Must come before PrevPickedObject is emptied, since that list is how the outlines are
        // found.
        ClearHighlights();
        RTS_Objects.Clear();
        _selectedObjects.Clear();
        PrevPickedObject.Clear();
        OnSelectionChanged();
    }

    void CreateProxy()
    {
        var player = Player.ThirdPersonController.instance;
        MyObject = new Node("GizmoProxy") { KeepAcrossScenes = true };
        // One unit up and two along world Z from the player, or from the origin when there is
        // none: a player at (5, 0, 3) gives (5, 1, 5). PlaceProxy later moves it to the player's
        // side.
        MyObject.Position = (player?.Node.Position ?? Vector3.Zero) + new Vector3(0, 1, 2);
        MyObjectOriginalPosition = MyObject.Position;
        foreach (var g in Gizmos()) g.SetTargetObject(MyObject);
        // A new proxy also resets the working gizmo to Move, whichever was chosen before.
        _workGizmo = _objectMoveGizmo;
        _workGizmoId = GizmoId.Move;
    }

    /// <summary>The proxy stays at the player's right, chest high, turned as the first selected node.</summary>
    void PlaceProxy()
    {
        if (!MyObject.IsAlive() || Player.ThirdPersonController.instance is not { } player) return;
        // Moving the proxy during a drag would shift the gizmo under the pointer.
        if (Gizmos().Any(g => g.IsDragging)) return;
        // A player at (5, 0, 3) whose right is (1, 0, 0) puts the proxy at (6, 0.8, 3).
        MyObject!.Position = player.Node.Position + player.Node.Right + new Vector3(0, 0.8f, 0);
        // With no live node selected, the proxy keeps its last rotation.
        if (RTS_Objects.FirstOrDefault(n => n.IsAlive()) is { } first) MyObject.Rotation = first.Rotation;
        foreach (var g in new[] { _objectMoveGizmo, _objectRotationGizmo, _objectScaleGizmo }) g?.RefreshPositionAndRotation();
    }
}
