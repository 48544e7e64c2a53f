/*
 * Drives the scene editor through its controller, in a client world signed in against a test
 * server. A test typically builds nodes with Spawn and hands them to Open, which sets the scene's
 * objects and response and steps frames until the object list has opened. From there the test
 * calls the controller's methods, invokes widget events or reports raw mouse and key input, then
 * reads back node transforms, the save request or the text on screen. Time passes only while the
 * runtime is stepped, so results that need frames are waited for with StepUntil. The controller's
 * instance and open flag are static, so the constructor and Dispose reset them around a test.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Venue.Client.Core;
using Venue.Client.Editor;
using Venue.Client.Interactions;
using Venue.Client.Scenes;
using Venue.Client.Tests.Core;
using Venue.Client.Tests.Scenes;
using Venue.Client.Widgets;
using Venue.Engine.Input;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Editor;

/// <summary>The editor's screen over a few scene objects, signed in as the owner of "t-owned".</summary>
public sealed class EditorModeTests : IClassFixture<SceneServerFixture>, IDisposable
{
    readonly SignedInWorld _w;
    readonly EditorModeController _editor;
    ClientWorld Client => _w.Client;

    public EditorModeTests(SceneServerFixture server)
    {
        // Static, so it outlives a test: it is cleared before the panel is built, and the new
        // controller does not meet the one of an earlier test. The step at the end gives the new
        // components a frame before a test uses them.
        EditorModeController.instance = null;
        _w = new SignedInWorld(server);
        _editor = Templates.EditorPanel.Build(Client.Runtime);
        Client.Runtime.Step(1);
    }

    public void Dispose()
    {
        // The flag would survive this world too. A test that ends with the editor open would leave
        // the next one in a state where clicks and reactions are ignored.
        EditorModeController.editorModeOpen = false;
        _w.Dispose();
        EditorModeController.instance = null;
    }

    /// <summary>
    /// The record in the loader's s is what makes a node an object the editor can save; Open
    /// collects it from there. The model address is built from the name, so two nodes of one name
    /// share an address and differ only by id and position.
    /// </summary>
    Node Spawn(string name, string id, Vector3 at, string type = "object")
    {
        var node = new Node(name) { Position = at };
        node.AddComponent<ModelLoader>().s = new sceneObject { _id = id, name = name, type = type, glbURL = "http://example.test/" + name + ".glb" };
        return node;
    }

    /// <summary>The scene's objects handed to the editor, and the editor opened to its gizmo step.</summary>
    void Open(string sceneId, params Node[] nodes)
    {
        _w.Scene.sceneObjects = nodes;
        // Nodes without a loader or record stay in sceneObjects but drop out of the response here:
        // Desk, Chair and a bare node give three scene objects and two records.
        _w.Scene.sceneResponse = new sceneResponse { sceneID = sceneId, objects = nodes.Select(n => n.GetComponent<ModelLoader>()?.s).OfType<sceneObject>().ToList() };
        _editor.SetTagToSelectable();
        // The open flag has to be up after a single step, while the list gets a bounded wait
        // because it fills over frames. The client's log is the failure message of that wait.
        _editor.StartRoutine(_editor.WaitForSearchFunctionalityToAttach());
        Client.Runtime.Step(1);
        Assert.True(EditorModeController.editorModeOpen);
        Assert.True(Client.StepUntil(() => _editor.IsListOpenedFirstTime, 10), Client.LogText());
    }

    /// <summary>
    /// The groups are ordered X, Y, Z, so axis 1 of the position is its height.
    /// </summary>
    InputField Field(List<InputField> group, int axis) => group[axis];

    [Fact]
    public void While_the_editor_is_open_clicks_and_outcomes_do_nothing()
    {
        var lamp = new Node("Lamp");
        lamp.SetActive(false);
        var icon = new Node("Icon").AddComponent<SocialControls>();
        icon.redirectUrl = "https://example.test/page";
        var record = new sceneObject { _id = "lamp", name = "Lamp", reaction = [new Reaction { type = "Success", activate = [new Activate { name = "Lamp" }] }] };
        Open("t-owned", Spawn("Desk", "desk", Vector3.Zero), lamp);

        // The same two calls run again after CloseBtn and take effect there. That second half
        // proves the record and the icon are wired correctly, so the silence here comes from the
        // open editor.
        SceneReactionDispatcher.PlayReactions(record, "Success", null);
        icon.OnPointerDown(new PointerEventData());
        Assert.False(lamp.ActiveSelf);
        Assert.Empty(_w.Host.Calls);

        _editor.CloseBtn();
        Assert.False(EditorModeController.editorModeOpen);
        SceneReactionDispatcher.PlayReactions(record, "Success", null);
        icon.OnPointerDown(new PointerEventData());
        Assert.True(lamp.ActiveSelf);
        // Exactly one call is expected: the click made while editing was dropped, not held back
        // until the editor closed.
        Assert.Equal([("OpenPage", "https://example.test/page")], _w.Host.Calls);
    }

    [Fact]
    public void A_typed_number_changes_one_axis_and_reset_puts_the_selection_back()
    {
        var first = Spawn("Desk", "desk-a", new Vector3(1, 2, 3));
        var second = Spawn("Desk", "desk-b", new Vector3(4, 5, 6));
        Open("t-owned", first, second, Spawn("Lamp", "lamp", Vector3.Zero));

        // Two nodes carry this name, and the selection by name ends on the later one.
        _editor.OnClickSelectObject("Desk");
        Assert.Same(second, _editor.SearchedObject);
        Assert.True(_editor.TransformControlsContainer!.ActiveSelf);
        Assert.NotNull(second.GetComponent<Venue.Engine.Rendering.Outline>());

        // Invoking OnEndEdit stands for typing and leaving a field. Only the Y of (4, 5, 6)
        // becomes 2.5, and text that does not parse leaves the scale at one.
        Field(_editor.Object_Position, 1).OnEndEdit.Invoke("2.5");
        Field(_editor.Object_Rotation, 2).OnEndEdit.Invoke("30");
        Field(_editor.Object_Scale, 0).OnEndEdit.Invoke("not a number");
        Assert.Equal(new Vector3(4, 2.5f, 6), second.Position);
        Assert.Equal(30, second.EulerAngles.Z, 3);
        Assert.Equal(0, second.EulerAngles.X, 3);
        Assert.Equal(Vector3.One, second.LocalScale);
        // The event was invoked without touching the field's Text, so the 2.5 read after this
        // frame was put there by the editor from the node's state.
        Client.Runtime.Step(1);
        Assert.Equal("2.5", Field(_editor.Object_Position, 1).Text);

        // Reset goes back to the values the node had when it was selected, (4, 5, 6) and no turn,
        // not to the origin.
        _editor.ResetPosition();
        _editor.ResetRotation();
        Assert.Equal(new Vector3(4, 5, 6), second.Position);
        Assert.Equal(0, second.EulerAngles.Z, 3);

        // A name no node carries keeps the selection but closes the panels.
        _editor.OnClickSelectObject("Nothing");
        Assert.Same(second, _editor.SearchedObject);
        Assert.False(_editor.TransformControlsContainer.ActiveSelf);
    }

    [Fact]
    public void Copies_are_numbered_per_selection_and_saved_as_new_objects()
    {
        var desk = Spawn("Desk", "desk", new Vector3(1, 0, 0));
        var chair = Spawn("Chair", "chair", new Vector3(0, 0, 2));
        Open("t-owned", desk, chair, new Node("Plain"));

        // Copying leaves the original selected, so repeated copies read Desk 1, Desk 2, Desk 3 and
        // not Desk 1 1. Choosing another object starts the count again, hence Chair 1.
        _editor.OnClickSelectObject("Desk");
        _editor.CopyObject();
        _editor.CopyObject();
        _editor.CopyObject();
        _editor.OnClickSelectObject("Chair");
        _editor.CopyObject();
        Assert.Equal(["Desk", "Chair", "Plain", "Desk 1", "Desk 2", "Desk 3", "Chair 1"], _editor.List_SceneObjects.Select(n => n.Name));
        // Index 3 is the first copy, after the three nodes given to Open. It needs a record of its
        // own, or changing the copy's name or id would change the original's; the model address is
        // shared by value.
        var copied = _editor.List_SceneObjects[3].GetComponent<ModelLoader>()!.s!;
        Assert.NotSame(desk.GetComponent<ModelLoader>()!.s, copied);
        Assert.Equal(desk.GetComponent<ModelLoader>()!.s!.glbURL, copied.glbURL);

        // Seven nodes are listed but six are sent, since Plain has no record. A null id goes with
        // the mode "create", and an existing id with "update".
        var request = _editor.BuildSaveRequest();
        Assert.Equal(["desk", "chair", null, null, null, null], request.objects.Select(o => o.id));
        Assert.Equal(["update", "update", "create", "create", "create", "create"], request.objects.Select(o => o.mode));
        Assert.Equal(["Desk 1", "Desk 2", "Desk 3", "Chair 1"], request.objects.Skip(2).Select(o => o.name));
        // The serialised form is checked as well as the object, because the receiver reads the
        // JSON: coordinates travel as strings, so 1 is sent as "1".
        var json = JsonNode.Parse(Venue.Engine.Serialization.Json.ToJson(request))!;
        Assert.Equal("t-owned", (string)json["sceneID"]!);
        var sent = json["objects"]![0]!;
        Assert.Equal(("1", "0", "0"), ((string)sent["position"]!["x"]!, (string)sent["position"]!["y"]!, (string)sent["position"]!["z"]!));
        Assert.Null(sent["sourceId"]);
        // The indexer yields null both for a missing key and for a null value, so ContainsKey is
        // needed to show that the key is written even for an object that is not a light.
        Assert.True(((JsonObject)sent).ContainsKey("sceneLight"));
    }

    /// <summary>
    /// The slider's fraction f of its maximum maps linearly to 1 + 99 × f: 0 gives 1, 0.5 gives
    /// 50.5 and 1 gives 100. Intensity and range follow the same rule.
    /// </summary>
    [Theory]
    [InlineData(1f, 100f)]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 50.5f)]
    public void A_light_slider_maps_to_one_to_a_hundred(float slider, float mapped)
    {
        Open("t-owned", Spawn("Desk", "desk", Vector3.Zero));
        _editor.AddLightIntoScene();
        Assert.Equal("ScenePointLight 0", _editor.ScenePointLightObj!.Name);
        // Saving is blocked while a new light is still being set up; SetLightAndSaveToWeb enables
        // the button again.
        Assert.False(_editor.saveButton!.Interactable);
        foreach (var s in new[] { _editor.intensitySlider!, _editor.RangeSlider! })
        {
            // From elsewhere first: a slider tells its listeners only about a change.
            s.Value = 0.3f * s.MaxValue;
            s.Value = slider * s.MaxValue;
        }
        var light = _editor.ScenePointLightObj.GetComponent<Venue.Engine.Rendering.Light>()!;
        Assert.Equal(mapped, light.Intensity, 3);
        Assert.Equal(mapped, light.Range, 3);
    }

    [Fact]
    public void A_kept_light_and_an_uploaded_model_are_saved_as_new_objects()
    {
        Open("t-owned", Spawn("Desk", "desk", Vector3.Zero));
        _editor.AddLightIntoScene();
        // The first light is never kept. It still uses up number 0, so this one is number 1, but
        // the request below holds a single light.
        _editor.AddLightIntoScene();
        Assert.Equal("ScenePointLight 1", _editor.ScenePointLightObj!.Name);
        // Set without notifying, so the name can reach the light only when SetLightAndSaveToWeb
        // reads the field.
        _editor.LightName!.SetTextWithoutNotify("Window light");
        _editor.SetLightAndSaveToWeb();
        Assert.True(_editor.saveButton!.Interactable);
        Assert.Equal("Window light", _editor.ScenePointLightObj.Name);
        // Kept without moving a slider, the light keeps its brightness and reach.
        var kept = _editor.ScenePointLightObj.GetComponent<Venue.Engine.Rendering.Light>()!;
        Assert.Equal((1f, 10f), (kept.Intensity, kept.Range));
        _editor.Dropdown!.OnEndEditing("Desk");
        Assert.True(Client.StepUntil(() => _editor.SearchedObject?.Name == "Desk", 5));

        // The model is named in two steps: ending the edit hands over the text, and
        // SelectionAfterRename accepts it and closes the dialog.
        _editor.editMode_UploadGLB(Configurations.Join(Configurations.baseURL, "content/models/statue.glb"));
        Assert.True(_editor.RenameModal!.ActiveSelf);
        _editor.onEndEdit_UploadGLB("Lobby sofa");
        _editor.SelectionAfterRename();
        Assert.False(_editor.RenameModal.ActiveSelf);

        var request = _editor.BuildSaveRequest();
        Assert.Equal(["update", "create", "create"], request.objects.Select(o => o.mode));
        // New objects follow the existing ones in the order they were added, light before model.
        // The light has no id yet and carries the scene's id as its sourceId.
        var light = request.objects[1];
        Assert.Equal(("light", "Window light", "t-owned"), (light.type, light.name, light.sourceId));
        Assert.Null(light.id);
        Assert.Equal(8, light.sceneLight!.color!.Length);
        var model = request.objects[2];
        Assert.Equal(("object", "Lobby sofa"), (model.type, model.name));
    }

    [Fact]
    public void The_owner_hears_whether_the_layout_was_saved_and_a_refused_save_keeps_the_editor_open()
    {
        // The signed-in user does not own this scene id, so the save is refused. isSaving drops on
        // refusal as well as on success, which makes it the signal to wait for before reading the
        // status text.
        Open("t-empty", Spawn("Desk", "id-Desk", new Vector3(3, 0, 1)));
        _editor.RequestSetTransform();
        Assert.True(Client.StepUntil(() => !_editor.isSaving, 10));
        Assert.Equal("The layout was not saved: Only the owner of this place may save its layout.", _editor.saveStatusText!.Text);
        Assert.True(EditorModeController.editorModeOpen);

        // Only the id in the response changes, and the next save goes to the owned scene. This
        // shows that the id is read at save time and that a refusal leaves the editor able to save
        // again; success then closes it.
        _w.Scene.sceneResponse.sceneID = "t-owned";
        _editor.RequestSetTransform();
        Assert.True(Client.StepUntil(() => !_editor.isSaving, 10));
        Assert.Equal("The layout was saved.", _editor.saveStatusText.Text);
        Assert.False(EditorModeController.editorModeOpen);
        Assert.False(_editor.SearchPanel!.ActiveSelf);
    }

    [Fact]
    public void Leaving_a_place_forgets_its_objects_and_the_next_place_gets_rows_of_its_own()
    {
        Open("t-owned", Spawn("Desk", "desk", Vector3.Zero));
        // Leaving must empty both the node list and the dropdown's options, or names of the old
        // place could still be chosen in the next one.
        _w.Scene.OnLeave();
        Assert.False(EditorModeController.editorModeOpen);
        Assert.Empty(_editor.List_SceneObjects);
        Assert.Empty(_editor.Dropdown!.avlOptions);

        Open("t-owned", Spawn("Kiosk", "kiosk", Vector3.Zero));
        var rows = _editor.Dropdown.content!.Node;
        // Rows appear over some frames, so a live row of the new name is waited for instead of
        // being expected at once.
        Assert.True(Client.StepUntil(() => Enumerable.Range(0, rows.ChildCount).Any(i => rows.GetChild(i).Name == "Kiosk" && rows.GetChild(i).IsAlive()), 5));
        // Desk belonged to the place that was left, so the name finds no node and the selection
        // stays empty.
        _editor.OnClickSelectObject("Desk");
        Assert.Null(_editor.SearchedObject);
    }

    [Fact]
    public void A_model_file_of_this_computer_is_uploaded_first_and_then_placed()
    {
        Open("t-owned", Spawn("Desk", "desk", Vector3.Zero));
        // The chooser starts hidden, so the search has to include inactive nodes.
        var chooser = Client.Runtime.FindObjectOfType<ModelChooser>(includeInactive: true)!;
        var file = Path.Combine(Client.DataDir, "chair.glb");
        // These sixteen bytes start with the glTF mark of a binary model file and are too short to
        // hold a model; the test follows the path from chooser to upload to placement, not the
        // rendering.
        File.WriteAllBytes(file, [.. "glTF"u8, 2, 0, 0, 0, 20, 0, 0, 0, 0, 0, 0, 0]);
        // The add-model button shows on an edit-mode visit only (this world has no sign-in screen): open the chooser itself.
        chooser.Open();

        // A path with the right ending but no file behind it is turned down with a message, and
        // the same open chooser then takes the real file.
        chooser.pathField!.Text = Path.Combine(Client.DataDir, "missing.glb");
        chooser.Choose();
        Assert.Equal("Choose a .glb file or a web address.", chooser.statusText!.Text);

        chooser.pathField.Text = file;
        chooser.Choose();
        Assert.True(Client.StepUntil(() => _editor.RenameModal!.ActiveSelf, 10), chooser.statusText.Text);
        Assert.False(chooser.Node.ActiveSelf);
        // The placed object's address lies under the server's uploads folder and is not the local
        // path, so the upload was finished before the object was placed.
        var placed = _editor.lastUploadedModelLoader?.s?.glbURL ?? "";
        Assert.True(placed.StartsWith(Configurations.Join(Configurations.baseURL, "uploads/models/"), StringComparison.Ordinal), placed + "|" + Client.LogText());
    }

    [Fact]
    public void The_fields_show_a_turned_objects_angles_as_typed_not_with_float_noise()
    {
        // Fields show at most three decimals without trailing zeros: 1.23456 reads 1.235, and
        // -0.0001 reads 0 without a minus sign. The tiny extra turn about X puts float noise into
        // the angles, which must still read 0, 180, 0.
        var desk = Spawn("Desk", "desk", new Vector3(1.23456f, -0.0001f, 2));
        desk.Rotation = Venue.Engine.Scene.Coordinates.Euler(0, 180, 0) * Venue.Engine.Scene.Coordinates.Euler(-0.00001f, 0, 0);
        desk.LocalScale = new Vector3(0.5f, 1, 1);
        Open("t-owned", desk);
        _editor.OnClickSelectObject("Desk");
        Client.Runtime.Step(1);
        Assert.Equal(["0", "180", "0"], _editor.Object_Rotation.Select(f => f.Text));
        Assert.Equal(["1.235", "0", "2"], _editor.Object_Position.Select(f => f.Text));
        Assert.Equal(["0.5", "1", "1"], _editor.Object_Scale.Select(f => f.Text));
    }

    [Fact]
    public void The_list_fills_the_panel_until_an_objects_fields_need_the_room()
    {
        // Fourteen rows are more than the ten the panel must show, so the list has reason to use
        // the full height.
        var nodes = Enumerable.Range(1, 14).Select(i => Spawn("Crate" + i, "crate" + i, new Vector3(i, 0, 0))).ToArray();
        Open("t-owned", nodes);
        var list = _editor.Dropdown!;
        Client.Runtime.Step(1);
        // Read anew at each call, because the height changes once an object is selected.
        float Height() => list.scrollRectTransform!.SizeDelta.Y;
        Assert.True(Height() >= 10 * list.rowHeight, $"the list is {Height()} high: {Height() / list.rowHeight} rows");

        _editor.OnClickSelectObject("Crate3");
        // The transform fields open on selection and take their room from the list, which must
        // shrink to its fixed maximum or cover them.
        Client.Runtime.Step(2);
        Assert.True(_editor.TransformControlsContainer!.ActiveSelf);
        Assert.True(Height() <= SearchableDropDown.maxScrollRectSize, $"the list ({Height()}) runs over the fields");
    }

    [Fact]
    public void Leaving_the_panel_restores_the_cursor_the_search_text_is_read_and_notes_append_to_the_log_file()
    {
        Open("t-owned", Spawn("Desk", "desk", Vector3.Zero));
        // Any image will do: the pointer leaving the panel must set it back to null, which is the
        // system's own cursor.
        Venue.Engine.Input.Cursor.SetImage(new Venue.Engine.Input.CursorImage(1, 1, [255, 255, 255, 255], Vector2.Zero));
        _editor.SearchPanel!.GetComponent<EditorPanelPointer>()!.OnPointerExit(new PointerEventData());
        Assert.Null(InputState.Current.Cursor.Image);

        // GetValue returns the text as typed, even when it is only the beginning of a row's name.
        _editor.Dropdown!.inputField!.Text = "Des";
        Assert.Equal("Des", _editor.Dropdown.GetValue());

        _editor.SaveDataToTextFile("first");
        _editor.SaveDataToTextFile("second");
        // The whole file is compared, so the data folder must hold no earlier log.txt. Two lines
        // show that the second call appended, with a line break, and did not overwrite.
        Assert.Equal(["first", "second"], File.ReadAllLines(Path.Combine(Venue.Engine.Storage.AppPaths.PersistentDataPath, "log.txt")));
    }

    [Fact]
    public void A_click_picks_a_models_root_left_ctrl_adds_another_and_a_drag_moves_every_selected_node()
    {
        var input = InputState.Current;
        var login = new Node("Login").AddComponent<HandleLogin>();
        login.editorModeText = new Node("EditorModeText");
        // Clicks are turned into rays through this camera, so it needs the main camera tag and a
        // view of both models, which stand 1.5 to either side at its own height.
        var eye = new Node("Main Camera") { Tag = Venue.Engine.Rendering.Camera.MainCameraTag, Position = new Vector3(0, 1, -8) };
        var cam = eye.AddComponent<Venue.Engine.Rendering.Camera>();
        new Node("Player") { Position = new Vector3(0, 0, -4) }.AddComponent<Venue.Client.Player.ThirdPersonController>();
        Node Model(string name, string id, Vector3 at)
        {
            var root = Spawn(name, id, at);
            // The mesh is a child of the node that has the record. A click hits the child, and the
            // picking must climb to the root, or a drag would pull the mesh out of its object.
            var part = Venue.Engine.Rendering.Primitives.Create(Venue.Engine.Rendering.PrimitiveType.Cube, new Node("Body", root));
            part.Name = name + "Mesh";
            return root;
        }
        var desk = Model("Desk", "desk", new Vector3(-1.5f, 1, 0));
        var lamp = Model("Lamp", "lamp", new Vector3(1.5f, 1, 0));
        Open("t-owned", desk, lamp);
        Assert.True(Client.StepUntil(() => _editor.Picking is { Enabled: true }, 5), "the picking is on with the editor");
        var picking = _editor.Picking!;
        Client.Runtime.StepSecondsOf(0.6f);
        Vector2 Pixel(Vector3 world)
        {
            var p = cam.WorldToScreenPoint(world);
            // Screen points count upwards from the bottom and the mouse downwards from the top, so
            // Y is flipped: 100 from the bottom of a 720 high target is mouse Y 620.
            return new Vector2(p.X, cam.TargetSize.Y - p.Y);
        }
        void Click(Vector2 at)
        {
            // Moving, pressing and releasing each get a frame of their own, so that the picking
            // sees the button go down and come up over the target.
            input.ReportMousePosition(at);
            Client.Runtime.Step(1);
            input.ReportMouseButton(MouseButton.Left, true);
            Client.Runtime.Step(1);
            input.ReportMouseButton(MouseButton.Left, false);
            Client.Runtime.Step(1);
        }

        Click(Pixel(desk.Position));
        Assert.Equal([desk], picking.RTS_Objects);
        input.ReportKey(Key.LeftControl, true);
        Click(Pixel(lamp.Position));
        input.ReportKey(Key.LeftControl, false);
        Assert.Equal([desk, lamp], picking.RTS_Objects);

        // A drag of the move gizmo's X handle (on the proxy at the player's right) moves both by the same amount.
        picking.IsGizmoDragged = true;
        Client.Runtime.Step(1);
        var move = picking._objectMoveGizmo!;
        // The gizmo keeps its size on screen by growing with the camera's distance. At a distance
        // of 10 the size is 1.5, and the press lands 0.9 along the X arm, clear of the centre.
        var size = Vector3.Distance(eye.Position, move.Position) * 0.15f;
        var handle = Pixel(move.Position + new Vector3(size * 0.6f, 0, 0));
        // Taken before the drag, because the test compares displacements and not end positions.
        var (deskAt, lampAt) = (desk.Position, lamp.Position);
        input.ReportMousePosition(handle);
        Client.Runtime.Step(1);
        input.ReportMouseButton(MouseButton.Left, true);
        Client.Runtime.Step(1);
        // The pointer moves 60 pixels to the right in four frames, so the drag arrives as several
        // small moves.
        for (int i = 1; i <= 4; i++)
        {
            input.ReportMousePosition(handle + new Vector2(15 * i, 0));
            Client.Runtime.Step(1);
        }
        input.ReportMouseButton(MouseButton.Left, false);
        Client.Runtime.Step(1);
        var moved = desk.Position - deskAt;
        Assert.True(moved.X > 0.1f, $"the desk moved {moved}");
        // The displacements must match exactly: a selection that drifted apart while dragged would
        // lose its layout.
        Assert.Equal(moved, lamp.Position - lampAt);
        Assert.Equal(0, moved.Y, 4);
    }

    /// <summary>
    /// The limit lies between 14 and 15 characters: the 14 of ReceptionDesk1 stay as they are,
    /// while the 15 of ReceptionDesk12 are kept and get three dots.
    /// </summary>
    [Theory]
    [InlineData("ReceptionDesk1", "ReceptionDesk1")]
    [InlineData("ReceptionDesk12", "ReceptionDesk12...")]
    public void Long_names_are_shortened_in_the_list(string name, string label) =>
        Assert.Equal(label, SearchableDropDown.ShortLabel(name));

    [Fact]
    public void Typing_filters_the_rows_and_games_are_red()
    {
        var game = Spawn("Hoop", "hoop", Vector3.Zero, type: "games");
        Open("t-owned", Spawn("Desk", "desk", Vector3.Zero), Spawn("Reception desk", "rd", Vector3.Zero), game);
        var list = _editor.Dropdown!;
        // The colour is looked up by name in the scene's response: a record of type "games" gives
        // the games colour, and a name without a record the unknown one.
        Assert.Equal(SearchableDropDown.GamesColor, SearchableDropDown.RowColor(_w.Scene.sceneResponse, "Hoop"));
        Assert.Equal(SearchableDropDown.UnknownColor, SearchableDropDown.RowColor(_w.Scene.sceneResponse, "Elsewhere"));

        // The filter ignores case and matches anywhere in the name, so "des" finds Desk and
        // Reception desk. Rows that do not match are only switched off, which is why clearing the
        // text brings all three back.
        list.inputField!.Text = "des";
        var shown = Enumerable.Range(0, list.content!.Node.ChildCount).Select(list.content.Node.GetChild).Where(r => r.ActiveSelf).Select(r => r.Name);
        Assert.Equal(["Desk", "Reception desk"], shown);
        list.inputField.Text = "";
        Assert.Equal(3, Enumerable.Range(0, list.content.Node.ChildCount).Count(i => list.content.Node.GetChild(i).ActiveSelf));
    }
}
