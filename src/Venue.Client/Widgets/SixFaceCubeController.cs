/*
 * Runs a six-faced information cube from loading it to showing the content behind a clicked face.
 * LoadSixFaceCubeWidgets stores the scene record, obtains the cube by download (template "1") or
 * from a built-in template ("2"), then SetUpFaces makes its faces clickable. A click reaches
 * ClickOnCubeSide through Press, and RequestSide posts the side's name and branches on the content
 * type in the reply. For template "1", Update measures the avatar's distance each frame, and that
 * value decides whether the arrow panel exists and whether clicks count. The arrow panel and the
 * content panel share one slot on SceneManagement, so opening one can destroy whatever another
 * widget had put there.
 */
using System.Collections;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Engine.Host;
using Venue.Engine.Net;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Tweens;
using Venue.Engine.UI;

namespace Venue.Client.Widgets;

#pragma warning disable IDE1006 // names follow the server's JSON keys

public sealed class GetCubeLinkContentRequest
{
    public string objectID = "";
    public string side = "";
}

public sealed class getCubeLinkResponse
{
    public string? messageStatus;
    public string? responseDescription;
    public string? timestamp;
    /// <summary>
    /// Starts as an empty object, as does the content list inside it, so a reply that omits these
    /// keys can still be read without null checks.
    /// </summary>
    public CubeWebData data = new();
    public int responseCode;
}

public sealed class CubeWebData
{
    public string? link;
    public string? contentType;
    public List<CubeContent> content = new();
}

/// <summary>
/// One entry becomes one tab of the content panel; which fields are empty decides the layout that
/// TabItemClicked picks.
/// </summary>
public sealed class CubeContent
{
    public string? name;
    public string? tabName;
    public string? heading;
    public string? description1;
    public string? description2;
    public string? image;
}

/// <summary>
/// An information cube: six captioned faces, each a 3D button that asks the server for that side's
/// content and shows it as an opened link, a picture or the tabbed content panel. The model cube
/// (template "1") turns slowly while nobody is near and shows arrow buttons within 4 units; the
/// built-in cube (template "2") answers from any distance.
/// </summary>
public sealed class SixFaceCubeController : Component
{
    public const string Operation = "getLinkContent";
    public const float NearDistance = 4f;
    public static readonly string[] FaceNames = ["Front", "Back", "Left", "Right", "Top", "Bottom"];

    /// <summary>
    /// Must be set before SetUpFaces or Template is used, because both read the faces' data and the
    /// template number from here.
    /// </summary>
    public sceneObject CubeSceneObj = new();
    /// <summary>
    /// The node that turns and whose first child holds the faces; it stays null until a cube is
    /// built, and Update does nothing for as long as it is null.
    /// </summary>
    public Node? CubeGameObj;
    public ModelLoader? modelLoader;
    public string _ObjectID = "";
    /// <summary>
    /// Alive only while the avatar is near a template "1" cube; Update tests it to decide between
    /// building the arrows and removing them.
    /// </summary>
    public Node? _uiButtons;
    public Button? leftBtn, rightBtn, topBtn, downBtn;
    public Node? ArrowBtnPanel, LoadingPanelTransform;
    /// <summary>
    /// Multiplied by the frame time for each step: at 500 and a frame of 0.02 s, one step is 10.
    /// </summary>
    public float rotationSpeed = 500f;
    public Color _cubeborderColor;
    /// <summary>
    /// Starts at the largest float, so a template "1" cube refuses clicks until Update has measured
    /// a real distance.
    /// </summary>
    public float distance = float.MaxValue;
    public List<CubeContent> contentList = new();
    public List<Node> TabContentList = new();
    public Node? CubeContentInstantiatedPrefab;
    /// <summary>
    /// The unselected tab colour, read from the first tab before any tab is highlighted.
    /// </summary>
    public Color Tabclr;
    public Label? heading, title, description1, description2, description2FullPage;
    public Node? titleImage, imageLoader, description2Scroll, description2FullPageScroll, closeButton;
    public SceneManagement? sceneManagement;

    protected override void Awake() => sceneManagement = SceneManagement.instance;

    /// <summary>
    /// Turns a missing template into "", which matches neither "1" nor "2".
    /// </summary>
    string Template => CubeSceneObj.template ?? "";

    /// <summary>
    /// Template "1" finishes later, in a routine, while template "2" is complete on return; any
    /// other value only stores the record and builds nothing.
    /// </summary>
    public void LoadSixFaceCubeWidgets(string url, sceneObject s, Node node)
    {
        CubeSceneObj = s;
        if (s.template == "1")
        {
            DebugController.Log("LoadSixFaceCubeWidgets() ");
            StartRoutine(LoadModelCube(url, s, node));
        }
        else if (s.template == "2")
        {
            node.Position = s.position.ToVector();
            node.LocalEulerAngles = s.rotate is { } r ? new Vector3(r.x, r.y, r.z) : Vector3.Zero;
            node.LocalScale = s.size.ToVector();
            // The registration comes first because Instantiate looks the cube up by its template
            // key.
            Templates.CubeTemplates.Register(Runtime);
            CubeGameObj = Runtime.Templates.Instantiate(Templates.CubeTemplates.BuiltInCube, node);
            if (CubeGameObj == null) return;
            CubeGameObj.LocalPosition = Vector3.Zero;
            CubeGameObj.LocalRotation = Quaternion.Identity;
            SetUpFaces();
            // Nothing is downloaded for the built-in cube, so its loader is marked as loaded by
            // hand and given the record.
            if (node.GetComponent<ModelLoader>() is { } loader)
            {
                loader._loaded = true;
                loader.s = s;
            }
        }
    }

    /// <summary>
    /// Waits for the download, then finds the cube inside the loaded model and prepares its faces.
    /// Without a loader it ends early, CubeGameObj stays null, and the cube takes no part in
    /// Update.
    /// </summary>
    IEnumerator LoadModelCube(string url, sceneObject s, Node node)
    {
        var load = new DownloadWidgetGlb(node, s, url, s.position.ToVector(), s.size.ToVector(), s.name ?? node.Name)
        {
            PreWait = 1f, WaitForRoutine = true, PostWait = 5f,
        };
        yield return load.Run();
        if (load.Loader == null) yield break;
        modelLoader = load.Loader;
        // The loader keeps the file's nodes under an instance node: the cube is the model's own root.
        CubeGameObj = load.ModelNode is { ChildCount: > 0 } holder ? Session.WearableController.ModelRoot(holder) : null;
        CubeSceneObj = s;
        // Setup depends on the shape of a downloaded model, so these three exception types are
        // logged instead of ending the routine with an error; faces handled before the throw keep
        // their changes.
        try { SetUpFaces(); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NullReferenceException)
        {
            DebugController.LogError("LoadSixFaceCubeWidgets: " + e.Message);
        }
    }

    /// <summary>
    /// Expects the faces as children of the cube's first child, recognised by exact name. In
    /// template "2" the second child's first child carries the cube's title.
    /// </summary>
    void SetUpFaces()
    {
        if (CubeGameObj == null || CubeGameObj.ChildCount == 0) return;
        var cube = CubeSceneObj.cube;
        _cubeborderColor = WidgetColor.Parse(cube.borderColor);
        if (Template == "2" && CubeGameObj.ChildCount > 1 && CubeGameObj.GetChild(1).ChildCount > 0
            && CubeGameObj.GetChild(1).GetChild(0).GetComponent<TextMesh>() is { } name)
            name.Text = CubeSceneObj.name ?? "";
        foreach (var face in CubeGameObj.GetChild(0).Children.ToList())
        {
            var record = Face(cube, face.Name);
            // Adds a thin box along the face's own plane, for example 0.94 x 0.94 x 0.05 for
            // "Front", flat in z. An existing box is kept, and children with other names, such as
            // "Border", get none.
            if (face.Name is "Back" or "Front" or "Left" or "Right" or "Top" or "Bottom" && face.GetComponent<BoxCollider>() == null)
            {
                var box = face.AddComponent<BoxCollider>();
                box.Center = Vector3.Zero;
                box.Size = face.Name switch
                {
                    "Back" or "Front" => new Vector3(0.94f, 0.94f, 0.05f),
                    "Left" or "Right" => new Vector3(0.05f, 0.94f, 0.94f),
                    _ => new Vector3(0.94f, 0.05f, 0.94f),
                };
            }
            // The built-in cube has its caption text in place already, so a face with a caption is
            // only switched on and its text replaced; a face without one stays as the template
            // left it.
            if (Template == "2" && record != null && !string.IsNullOrEmpty(record.Value.Caption.text))
            {
                face.SetActive(true);
                if (face.ChildCount > 0 && face.GetChild(0).GetComponentInChildren<TextMesh>(includeInactive: true) is { } caption) caption.Text = record.Value.Caption.text;
            }
            if (face.GetComponent<MeshCollider>() is { } mesh) mesh.Enabled = false;
            // This has to come before the null check below, since "Border" has no face record and
            // would be skipped there.
            if (face.Name == "Border" && face.GetComponent<Renderer>()?.Material is { } border) border.Color = _cubeborderColor;
            // From here on only the six named faces remain; each gets the click component that
            // marks it as a web content button.
            if (record == null) continue;
            (face.GetComponent<UIEvents3d>() ?? face.AddComponent<UIEvents3d>()).buttonType = Buttons3D.cubeWebContent;
            // Text, paint and pictures from the record are applied to the downloaded model only.
            if (Template != "1") continue;
            var (captionRecord, background) = record.Value;
            // The caption comes before the picture because FaceText creates the canvas node that
            // FaceImage looks up. An empty or unreadable font colour gives white text.
            if (!string.IsNullOrEmpty(captionRecord.text))
                FaceText(face, captionRecord.text, Color.TryParseHtml(captionRecord.fontColor, out var ink) && !string.IsNullOrEmpty(captionRecord.fontColor) ? ink : Color.White);
            if (!string.IsNullOrEmpty(background.color) && Color.TryParseHtml(background.color, out var paint) && face.GetComponent<Renderer>()?.Material is { } m)
                m.Color = paint;
            if (!string.IsNullOrEmpty(background.texture)) FaceImage(face, background.texture);
        }
        // Switches off the box around the whole cube, leaving the pointer to the faces' own
        // colliders.
        if (CubeGameObj.GetComponent<BoxCollider>() is { } own) own.Enabled = false;
    }

    /// <summary>
    /// Null means "not a face", which is how SetUpFaces tells "Border" and other children apart.
    /// The match is case-sensitive.
    /// </summary>
    static (Caption Caption, Background Background)? Face(Cube cube, string name) => name switch
    {
        "Front" => (cube.front.caption, cube.front.background),
        "Back" => (cube.back.caption, cube.back.background),
        "Left" => (cube.left.caption, cube.left.background),
        "Right" => (cube.right.caption, cube.right.background),
        "Top" => (cube.top.caption, cube.top.background),
        "Bottom" => (cube.bottom.caption, cube.bottom.background),
        _ => null,
    };

    /// <summary>Text and image placement of each face: positions and Euler angles in the face's space.</summary>
    static (Vector3 TextAt, Vector3 TextTurn, Vector3 ImageAt, Vector3 ImageTurn) Placement(string face) => face switch
    {
        "Left" => (new(-0.02f, 0, 0), new(0, 90, 0), new(-0.001f, 0, 0), new(0, 90, 0)),
        "Back" => (new(0, 0, 0.02f), new(0, 180, 0), new(0, 0, 0.001f), new(0, 0, 0)),
        "Right" => (new(0.02f, 0, 0), new(0, -90, 0), new(0.001f, 0, 0), new(0, 90, 0)),
        "Front" => (new(0.02f, 0, -0.02f), new(0, 0, 0), new(0, 0, -0.001f), new(0, 0, 0)),
        "Top" => (new(0, 0.02f, 0), new(90, 0, 0), new(0, 0.001f, 0), new(90, 0, 0)),
        _ => (new(0, -0.02f, 0), new(-90, 0, 0), new(0, -0.001f, 0), new(-90, 0, 0)),
    };

    /// <summary>
    /// The canvas has no offset, turn or scale of its own, so the values from Placement apply
    /// directly in the face's space. Text sits 0.02 out from the face and the picture 0.001, which
    /// keeps the caption in front of the picture.
    /// </summary>
    void FaceText(Node face, string text, Color colour)
    {
        var canvas = new Node(face.Name + "Canvas", face) { LocalPosition = Vector3.Zero, LocalEulerAngles = Vector3.Zero, LocalScale = Vector3.One };
        var (at, turn, _, _) = Placement(face.Name);
        var label = new Node(face.Name + "Text", canvas) { LocalPosition = at, LocalEulerAngles = turn, LocalScale = new Vector3(0.15f) };
        var t = label.AddComponent<TextMesh>();
        t.Text = text;
        t.FontSize = 7;
        // Font size 7 at a scale of 0.15: a line about an eighth of the face tall.
        t.CharacterSize = 11.5f;
        t.Color = colour;
        t.Anchor = Venue.Engine.Rendering.TextAnchor.MiddleCenter;
        t.Alignment = TextAlignment.Center;
    }

    /// <summary>
    /// Needs the canvas made by FaceText and returns without a picture when there is none.
    /// </summary>
    void FaceImage(Node face, string url)
    {
        if (face.Find(face.Name + "Canvas") is not { } canvas) return;
        var (_, _, at, turn) = Placement(face.Name);
        var image = Primitives.Create(PrimitiveType.Quad, canvas);
        image.Name = face.Name + "BGImage";
        image.LocalPosition = at;
        image.LocalEulerAngles = turn;
        image.LocalScale = new Vector3(0.96f);
        // The quad is decoration only; without its collider it cannot take a click meant for the
        // face.
        if (image.GetComponent<Collider>() is { } c) Runtime.Destroy(c);
        var renderer = image.GetComponent<MeshRenderer>()!;
        // Each picture gets its own material, so setting the texture later changes this face
        // alone.
        renderer.SharedMaterial = new Material(Shader.Find(ModelLoader.UnlitShader) ?? Shader.Unlit, face.Name + "BGImage") { Color = Color.White };
        // Hidden until the texture arrives, otherwise a plain white quad would cover the face
        // during the download, and for good if it failed.
        renderer.Enabled = false;
        StartRoutine(DownloadTexture(url, texture =>
        {
            renderer.SharedMaterial!.MainTexture = texture;
            renderer.Enabled = true;
        }));
    }

    /// <summary>
    /// Calls back only on success and reports nothing on failure, so callers must leave the scene
    /// in an acceptable state before starting it. The request is disposed after the callback has
    /// run.
    /// </summary>
    static IEnumerator DownloadTexture(string url, Action<Texture> onTexture)
    {
        using var web = WebRequest.GetTexture(url);
        yield return web.Send();
        if (web.Result == WebResult.Success && web.Texture != null) onTexture(web.Texture);
    }

    /// <summary>
    /// Only template "1" is tracked. The early returns leave the last distance in place, and
    /// ClickOnCubeSide goes on using that value.
    /// </summary>
    protected override void Update()
    {
        if (Template != "1" || CubeGameObj == null || !ThirdPersonController.instance.IsAlive()) return;
        if (Session.WSClient.instance?.myAvatar is not { } own || !own.IsAlive()) return;
        distance = Vector3.Distance(own.Position, Node.Position);
        var scene = SceneManagement.instance;
        // The limit itself counts as far: 3.9 is near, 4.0 is not. ClickOnCubeSide draws the line
        // at the same point.
        if (distance < NearDistance)
        {
            if (!_uiButtons.IsAlive()) ShowArrows();
            TurnByThumbstick();
            return;
        }
        // The Contains test keeps the cube in the list once, although this runs every frame. A
        // click on a face takes it out, and this puts it back when the avatar has gone.
        if (scene != null && !scene.rotatingItems.Contains(Node))
        {
            CubeSceneObj.periodicRotation = true;
            scene.rotatingItems.Add(Node);
        }
        if (_uiButtons.IsAlive()) Runtime.Destroy(_uiButtons!);
        _uiButtons = null;
    }

    // In VR mode the left controller's thumbstick turns the cube of a visitor standing near it.
    void TurnByThumbstick()
    {
        // Sideways movement turns about the world's vertical axis and up or down about its x axis.
        // World axes keep the stick's directions the same however far the cube has already turned.
        var stick = Venue.Engine.Headset.HeadsetSimulator.Of(Runtime).LeftThumbstick;
        if (stick == Vector2.Zero || CubeGameObj == null) return;
        float step = rotationSpeed * Venue.Engine.Loop.Time.DeltaTime;
        CubeGameObj.Rotate(Vector3.UnitY, -stick.X * step, worldSpace: true);
        CubeGameObj.Rotate(Vector3.UnitX, stick.Y * step, worldSpace: true);
    }

    /// <summary>
    /// Called from Update when no live panel exists, so the listeners below are added once to each
    /// new panel.
    /// </summary>
    void ShowArrows()
    {
        Templates.CubeTemplates.Register(Runtime);
        _uiButtons = Runtime.Templates.Instantiate(Templates.CubeTemplates.ArrowPanel);
        if (_uiButtons == null) return;
        var t = CubeSceneObj.cube.buttonTransform;
        // The panel has no parent here, so the record's button position and rotation are used as a
        // world pose.
        _uiButtons.Position = new Vector3(t.position.x, t.position.y, t.position.z);
        _uiButtons.EulerAngles = new Vector3(t.rotate.x, t.rotate.y, t.rotate.z);
        _uiButtons.LocalScale = new Vector3(0.00239f);
        if (SceneManagement.instance is { } scene)
        {
            // The slot may hold another widget's panel, which is destroyed, or this cube's own
            // content panel, which is spared so that it stays open beside the arrows.
            if (scene.checkInstantiatedWebContectPrefab.IsAlive() && !ReferenceEquals(scene.checkInstantiatedWebContectPrefab, CubeContentInstantiatedPrefab))
                Runtime.Destroy(scene.checkInstantiatedWebContectPrefab!);
            scene.checkInstantiatedWebContectPrefab = _uiButtons;
            scene.externalItem.Add(_uiButtons);
        }
        // A button missing from the template leaves its field null, and the null-conditional calls
        // below then skip it.
        leftBtn = _uiButtons.Find("CubeButtonPanel/LeftArrow")?.GetComponent<Button>();
        rightBtn = _uiButtons.Find("CubeButtonPanel/RightArrow")?.GetComponent<Button>();
        topBtn = _uiButtons.Find("CubeButtonPanel/Up")?.GetComponent<Button>();
        downBtn = _uiButtons.Find("CubeButtonPanel/Down")?.GetComponent<Button>();
        ArrowBtnPanel = _uiButtons.Find("CubeButtonPanel");
        LoadingPanelTransform = _uiButtons.Find("loadingHolder");
        leftBtn?.OnClick.AddListener(RotateLeft);
        rightBtn?.OnClick.AddListener(RotateRight);
        topBtn?.OnClick.AddListener(RotateUp);
        downBtn?.OnClick.AddListener(RotateDown);
        ShowArrowsOnly();
    }

    /// <summary>
    /// The arrows and the loading sign are two states of one panel. Requests call this after
    /// waiting, when Update may have destroyed the panel already, hence the checks for living
    /// nodes.
    /// </summary>
    void ShowArrowsOnly()
    {
        if (ArrowBtnPanel.IsAlive()) ArrowBtnPanel!.SetActive(true);
        if (LoadingPanelTransform.IsAlive()) LoadingPanelTransform!.SetActive(false);
    }

    void ShowLoading()
    {
        if (ArrowBtnPanel.IsAlive()) ArrowBtnPanel!.SetActive(false);
        if (LoadingPanelTransform.IsAlive()) LoadingPanelTransform!.SetActive(true);
    }

    public void RotateLeft() => Turn(Vector3.UnitY, -1);
    public void RotateRight() => Turn(Vector3.UnitY, 1);
    public void RotateUp() => Turn(Vector3.UnitX, -1);
    public void RotateDown() => Turn(Vector3.UnitX, 1);

    /// <summary>
    /// Each click turns the cube by one step scaled with the current frame time: at a speed of 500
    /// and 0.02 s that is 10, with the sign giving the direction.
    /// </summary>
    void Turn(Vector3 worldAxis, float sign)
    {
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        CubeGameObj?.Rotate(worldAxis, sign * rotationSpeed * Venue.Engine.Loop.Time.DeltaTime, worldSpace: true);
    }

    /// <summary>The 3D buttons' dispatch: a face of the cube at the root of the clicked node was pressed.</summary>
    public static void Press(Node face) => face.Root.GetComponentInChildren<SixFaceCubeController>(includeInactive: true)?.ClickOnCubeSide(Buttons3D.cubeWebContent, face.Name);

    /// <summary>
    /// The name of the clicked face selects the content. The distance test applies to template "1"
    /// only, as Update never measures one for the built-in cube.
    /// </summary>
    public void ClickOnCubeSide(Buttons3D cubeWebContent, string objname)
    {
        _ = cubeWebContent;
        if (Template == "1" && distance >= NearDistance) return;
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        // Has to be set before the routine starts, because RequestSide reads the id from this
        // field.
        _ObjectID = CubeSceneObj._id ?? "";
        if (Template != "2")
        {
            ShowLoading();
            // Takes the cube out of the rotating items; Update adds it again once the avatar is 4
            // or more units away.
            CubeSceneObj.periodicRotation = false;
            SceneManagement.instance?.rotatingItems.Remove(Node);
        }
        // The side is sent in lower case, so "Front" becomes "front".
        StartRoutine(RequestSide(objname.ToLowerInvariant()));
    }

    IEnumerator RequestSide(string side)
    {
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(Operation), new GetCubeLinkContentRequest { objectID = _ObjectID, side = side }, r => reply = r);
        // The reply variable is filled by the callback during the wait; if it is still null there
        // is no answer to decode, and the arrows return.
        if (reply == null)
        {
            ShowArrowsOnly();
            yield break;
        }
        if (!ApiCall.TryDecode<getCubeLinkResponse>(reply, Operation, out var content) || content.responseCode != 200) yield break;
        switch (content.data.contentType)
        {
            case null or "":
                ShowArrowsOnly();
                break;
            case "link":
                ShowArrowsOnly();
                if (!string.IsNullOrEmpty(content.data.link)) HostPage.Current.OpenPage(content.data.link);
                break;
            case "image":
                if (string.IsNullOrEmpty(content.data.link)) break;
                Runtime.FindObjectOfType<Interactions.ExternalLinkHandler>(includeInactive: true)?.SetCurrentLink(content.data.link, false);
                // SetCurrentLink gives nothing to wait on here, so the loading sign is simply held
                // for two seconds.
                yield return Wait.Seconds(2);
                ShowArrowsOnly();
                break;
            case "webContent":
                if (content.data.content.Count == 0)
                {
                    ShowArrowsOnly();
                    break;
                }
                // A separate copy, so clearing contentList when the panel closes does not touch
                // the decoded reply.
                contentList = content.data.content.ToList();
                TabContentList.Clear();
                yield return OpenContentPanel();
                break;
        }
    }

    /// <summary>
    /// Builds the panel in stages over several frames: frees the shared slot, instantiates the
    /// panel, looks up its parts by path, adds one tab per entry and selects the first.
    /// </summary>
    IEnumerator OpenContentPanel()
    {
        var scene = SceneManagement.instance;
        if (CubeContentInstantiatedPrefab.IsAlive()) ClickOnCrossBtn();
        if (scene != null)
        {
            // Another widget's panel goes, but this cube's arrows stay, since they are needed
            // again as soon as the content is shown.
            if (scene.checkInstantiatedWebContectPrefab.IsAlive() && !ReferenceEquals(scene.checkInstantiatedWebContectPrefab, _uiButtons))
                Runtime.Destroy(scene.checkInstantiatedWebContectPrefab!);
            scene.CloseTimelineCanvas();
        }
        yield return Wait.Seconds(0.5f);
        ShowArrowsOnly();
        Templates.WebContentPanel.Register(Runtime);
        var panel = Runtime.Templates.Instantiate(Templates.WebContentPanel.Panel);
        if (panel == null) yield break;
        CubeContentInstantiatedPrefab = panel;
        if (scene != null)
        {
            scene.checkInstantiatedWebContectPrefab = panel;
            scene.externalItem.Add(panel);
        }
        // Two labels share the name Description2; the path through the scroll node tells the short
        // one from the full-page one.
        description2 = panel.Find("LinkContent/Description2Scroll/Viewport/Content/Description2")?.GetComponent<Label>();
        description2FullPage = panel.Find("LinkContent/Description2ScrollFullPage/Viewport/Content/Description2")?.GetComponent<Label>();
        var tabs = panel.Find("LinkContent/TabsMenu/TabScrollView/Viewport/Content");
        description2FullPageScroll = panel.Find("LinkContent/Description2ScrollFullPage");
        description2Scroll = panel.Find("LinkContent/Description2Scroll");
        description1 = panel.Find("LinkContent/Description1")?.GetComponent<Label>();
        closeButton = panel.Find("LinkContent/CrossButton");
        titleImage = panel.Find("LinkContent/TitleImage");
        heading = panel.Find("LinkContent/Heading")?.GetComponent<Label>();
        title = panel.Find("LinkContent/Title")?.GetComponent<Label>();
        imageLoader = panel.Find("LinkContent/Circlehalfrotating1");
        panel.Find("LinkContent/ToggleGroupLang")?.SetActive(false);
        if (panel.Find("LinkContent") is { } body) Tween.Scale(body, new Vector3(1.2f), 0.3f);
        var close = closeButton?.GetComponent<Button>();
        if (close != null)
        {
            // Closing is blocked while tabs are added, because ClickOnCrossBtn empties the list
            // that the loop below is indexing.
            close.Interactable = false;
            close.OnClick.AddListener(ClickOnCrossBtn);
        }
        // Removes the tabs that came with the template, so only those built from entries remain.
        if (tabs != null)
            foreach (var old in tabs.Children.ToList()) Runtime.Destroy(old);
        for (int i = 0; i < contentList.Count; i++)
        {
            yield return Wait.Seconds(0.2f);
            // The panel can be destroyed during each wait, so it is checked again before a tab is
            // added to it.
            if (!panel.IsAlive() || tabs == null) yield break;
            var tab = Runtime.Templates.Instantiate(Templates.WebContentPanel.Tab, tabs);
            if (tab == null) continue;
            // Declared inside the loop so that each listener captures its own name; TabItemClicked
            // reads the index back from it, "TabItem2" giving 2.
            var name = "TabItem" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            tab.Name = name;
            TabContentList.Add(tab);
            if (tab.Find("TabNameText")?.GetComponent<Label>() is { } label)
                label.Text = string.IsNullOrEmpty(contentList[i].tabName) ? "Tab Name" : contentList[i].tabName!;
            tab.GetComponent<Button>()?.OnClick.AddListener(() => TabItemClicked(name));
        }
        if (TabContentList.Count > 0)
        {
            // The colour must be read before the first selection, which overwrites it on the first
            // tab.
            Tabclr = TabContentList[0].GetComponent<Image>()?.Color ?? Color.White;
            TabItemClicked("TabItem0");
        }
        if (close != null) close.Interactable = true;
        ShowArrowsOnly();
    }

    /// <summary>
    /// Shows one entry. It first switches every part back on, since the previous tab may have
    /// hidden some, then hides what this entry leaves empty.
    /// </summary>
    public void TabItemClicked(string tabName)
    {
        if (!tabName.StartsWith("TabItem", StringComparison.Ordinal)) return;
        description1?.Node.SetActive(true);
        imageLoader?.SetActive(true);
        titleImage?.SetActive(true);
        description2Scroll?.SetActive(true);
        description2FullPageScroll?.SetActive(false);
        // NumberStyles.None accepts digits only, so "TabItem-1" or a bare "TabItem" is ignored and
        // the index cannot be negative.
        if (!int.TryParse(tabName["TabItem".Length..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index)
            || index >= contentList.Count) return;
        for (int i = 0; i < TabContentList.Count; i++)
            if (TabContentList[i].GetComponent<Image>() is { } image) image.Color = i == index ? new Color(0, 0, 0, 0.5f) : Tabclr;
        var entry = contentList[index];
        // The names cross over: the heading label shows the entry's name, and the title label
        // shows the entry's heading.
        if (heading != null) heading.Text = entry.name ?? "";
        if (title != null) title.Text = entry.heading ?? "";
        if (description1 != null)
        {
            description1.Text = entry.description1 ?? "";
            if (string.IsNullOrEmpty(entry.description1)) description1.Node.SetActive(false);
        }
        if (description2 != null) description2.Text = entry.description2 ?? "";
        if (string.IsNullOrEmpty(entry.image)) titleImage?.SetActive(false);
        else if (titleImage != null)
        {
            titleImage.SetActive(true);
            // Held in a local because closing the panel nulls the field while the download may
            // still be running; the callback then checks that the image is alive.
            var target = titleImage.GetComponent<Image>();
            StartRoutine(DownloadTexture(entry.image, texture =>
            {
                imageLoader?.SetActive(false);
                if (target.IsAlive()) target!.Sprite = new Sprite(texture);
                ShowArrowsOnly();
            }));
        }
        // An entry with no image, first description or heading has only its second description
        // left, so that text moves to the full-page scroll.
        if (string.IsNullOrEmpty(entry.image) && string.IsNullOrEmpty(entry.description1) && string.IsNullOrEmpty(entry.heading))
        {
            imageLoader?.SetActive(false);
            titleImage?.SetActive(false);
            description2Scroll?.SetActive(false);
            description2FullPageScroll?.SetActive(true);
            if (description2FullPage != null) description2FullPage.Text = entry.description2 ?? "";
        }
    }

    /// <summary>
    /// Safe to call twice, as the second call finds no living panel. The part references are nulled
    /// so that late callbacks do not reach into the destroyed panel.
    /// </summary>
    public void ClickOnCrossBtn()
    {
        if (!CubeContentInstantiatedPrefab.IsAlive()) return;
        foreach (var label in new[] { title, heading, description1, description2 })
            if (label != null) label.Text = "";
        contentList.Clear();
        TabContentList.Clear();
        (heading, title, description1, description2, description2FullPage) = (null, null, null, null, null);
        (titleImage, imageLoader, description2Scroll, description2FullPageScroll, closeButton) = (null, null, null, null, null);
        // The slot is emptied only if it still holds this panel; by now it may belong to the
        // arrows or to another widget.
        if (SceneManagement.instance is { } scene && ReferenceEquals(scene.checkInstantiatedWebContectPrefab, CubeContentInstantiatedPrefab))
            scene.checkInstantiatedWebContectPrefab = null;
        Runtime.Destroy(CubeContentInstantiatedPrefab!);
        CubeContentInstantiatedPrefab = null;
    }
}
