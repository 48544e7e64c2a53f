/*
 * Assembles the nodes the client needs for VR and wires them together. Build registers the grab
 * and pressure templates, makes the rig with its head and hands, then the manager, the panels that
 * follow the view, the command panel, the palm menu and the training controller, and returns the
 * VRManager. The small builder methods each make one panel, and some also fill fields of the
 * manager or bind buttons to it. The manager's node stays inactive until all its references are
 * set, so the order of steps in Build matters.
 */
using System.Numerics;
using Venue.Client.Player;
using Venue.Client.Session;
using Venue.Client.VR;
using Venue.Engine.CameraRig;
using Venue.Engine.Headset;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Text;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// The headset's side of the start scene, built in code: the rig ("XX -- VR Manager-- XX") with the head's
/// view, the hands, the palm menu, the screenshot camera and gaze reading; the VR sign-in surroundings, the
/// command panel and the tutorial; the select proxy and grab templates the session hub names; and the
/// tyre-change training's controller.
/// </summary>
public static class VRRig
{
    public const string RigName = GrabLogger.RigName;
    /// <summary>
    /// One string in three roles: the template's key, the name of its root node, and the value the
    /// training controller is given to refer to it.
    /// </summary>
    public const string PressureCanvas = "WorldCanvasForAirPressure";

    /// <summary>
    /// The dialogue may be null; the training controller then gets null for both the dialogue and
    /// its canvas. The vrMode flag is only stored on the manager here.
    /// </summary>
    public static VRManager Build(Runtime runtime, WSClient hub, Interactions.DialogueTextController? dialogue, bool vrMode)
    {
        RegisterTemplates(runtime);
        var rig = new Node(RigName) { KeepAcrossScenes = true };
        var locomotion = new Node("Locomotion", rig);
        locomotion.SetActive(false);

        var head = new Node("CenterEyeAnchor", rig) { LocalPosition = new Vector3(0, 1.6f, 0.12f) };
        var view = head.AddComponent<VirtualCamera>();
        // The priority is set ahead, but the view starts disabled, so building the rig doesn't by
        // itself take over the picture.
        view.Priority = 100;
        view.FieldOfView = 70f;
        view.Enabled = false;
        hub.playerPrefabVR = head;

        // The layer keeps the hand's own touch sphere out of ordinary ray queries, which would
        // otherwise hit it, as queries also hit triggers.
        var right = new Node("RightHandAnchor", rig) { Layer = Layers.IgnoreRaycast };
        var touch = right.AddComponent<SphereCollider>();
        touch.Radius = 0.06f;
        touch.IsTrigger = true;
        var handBody = right.AddComponent<Rigidbody>();
        // Kinematic and without gravity: the hand goes where code puts it and is neither pushed
        // nor dropped by physics.
        handBody.IsKinematic = true;
        handBody.UseGravity = false;
        // The controller is drawn where the ray is drawn from (low right of the view); the hand itself, on the
        // ray, is only felt: drawn there it would hide what it points at.
        var hand = new Node("Controller", head) { LocalPosition = new Vector3(0.12f, -0.13f, 0.32f), LocalScale = new Vector3(0.035f, 0.03f, 0.08f) };
        hand.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cube);
        hand.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Standard, "Controller") { Color = new Color(0.15f, 0.16f, 0.2f, 1) };

        var headsetViews = new Node("HeadsetViews", rig);
        var ray = new Node("ControllerRay", headsetViews).AddComponent<LineRenderer>();
        ray.SharedMaterial = new Material(Shader.Find("Sprites/Default") ?? Shader.Unlit, "Controller ray");
        ray.StartWidth = 0.006f;
        ray.EndWidth = 0.003f;
        // Two points, the start and the end of the ray.
        ray.PositionCount = 2;
        // A child of the head, not of the rig, so the left hand and the palm menu on it keep their
        // place in the view.
        var left = new Node("LeftHandAnchor", head) { LocalPosition = new Vector3(-0.24f, -0.06f, 0.5f), LocalRotation = Coordinates.Euler(0, -15, 0) };

        var manager = new Node("VRManager") { KeepAcrossScenes = true };
        // Inactive while the fields below are filled in; the last step of Build activates it. A
        // reference added to the manager should be set before that point.
        manager.SetActive(false);
        var vr = manager.AddComponent<VRManager>();
        vr.avatarVR = rig;
        vr.head = view;
        vr.rightHand = right;
        vr.controllerRay = ray;
        vr.leftHand = left;
        vr.locomotionGO = locomotion;
        // The left hand and the drawn controller hang under the head, outside headsetViews, so
        // they have to be listed separately.
        vr.headsetOnly.AddRange([headsetViews, left, hand]);
        vr.vrModeAtStart = vrMode;

        vr.loginDome = Dome(headsetViews);
        // Besides returning the canvas, SignIn sets the manager's loginMembers and loader.
        vr.guestLoginCanvas = SignIn(headsetViews, vr);
        vr.tutorialGO = Tutorial(headsetViews);
        vr.tutorialGO.SetActive(false);

        var loading = WorldPanel(headsetViews, "TextToSpeechLoading", new Vector2(360, 70), 1.0f, new Vector3(0, -0.25f, 0));
        Ui.Text(loading, "Text", "Reading aloud…", 30, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340, 60), Ui.Paper);
        loading.SetActive(false);
        var gaze = head.AddComponent<EyeTrackingRay>();
        gaze.loadingCanvas = loading;

        var shotCamera = new Node("ScreenshotCamera", head);
        var camera = shotCamera.AddComponent<Camera>();
        // The same angle as the head's view, so a screenshot frames what the visitor sees. If one
        // changes, change the other.
        camera.FieldOfView = 70f;
        // Disabled, so it doesn't draw as an ordinary camera; the screenshot component holds it
        // for its captures.
        camera.Enabled = false;
        var shot = shotCamera.AddComponent<ScreenshotaVR>();
        shot.cameraToCapture = camera;
        shot.clip = ObjectPointerAssets.ClickSound();
        vr.screenshotVR = shotCamera;
        var notice = WorldPanel(headsetViews, "ScreenshotCanvas", new Vector2(460, 80), 1.0f, new Vector3(0, 0.3f, 0));
        Ui.Text(notice, "Text", "Screenshot saved to the gallery", 30, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 70), Ui.Paper);
        notice.SetActive(false);
        vr.screenshotCanvas = notice;

        vr.assistantPanelCanvas = AssistantPanelCanvas(headsetViews);

        // The panel and its controller refer to each other. The controller comes first because the
        // panel's Close button binds to its ToggleMenu, and the finished panel is then handed back
        // to it.
        var controllers = rig.AddComponent<ControllerManager>();
        var panel = CommandPanel(headsetViews, controllers, vr);
        controllers.commandPanel = panel.Node;
        vr.commandBarCanvas = panel;

        // Comes after the controllers and the gaze reader, since the menu's buttons bind to
        // methods of both.
        PalmMenu(left, controllers, gaze);

        var training = new Node("VrPlaneSimulatorController") { KeepAcrossScenes = true };
        var simulator = training.AddComponent<VrPlaneSimulatorController>();
        simulator.XRManager = rig;
        simulator.dialogueTextController = dialogue;
        simulator.dialogueCanvas = dialogue?.dialogManager?.Node;
        simulator.worldCanvasForAirPressure = PressureCanvas;
        simulator.DefaultOptionCommandPanel = panel.Node;
        simulator.vrOptionCommandPanel = TrainingPanel(headsetViews);

        // Everything the manager refers to exists by now.
        manager.SetActive(true);
        return vr;
    }

    /// <summary>The templates the session hub names: the select proxy, the hand and distance grabs, the pressure read-out.</summary>
    public static void RegisterTemplates(Runtime runtime)
    {
        runtime.Templates.Register(WSClient.InteractableEventVRTemplate, () =>
        {
            var n = new Node(WSClient.InteractableEventVRTemplate);
            var surface = n.AddComponent<RayInteractable>();
            var router = n.AddComponent<InteractableEventVR>();
            // Joins the two components here, so the node leaves the builder with its router
            // already bound to the surface.
            router.Bind(surface);
            return n;
        });
        runtime.Templates.Register(WSClient.CanvasInteractableVRTemplate, () =>
        {
            var n = new Node(WSClient.CanvasInteractableVRTemplate);
            n.AddComponent<PointableCanvas>();
            new Node("Surface", n).AddComponent<ClippedPlaneSurface>();
            return n;
        });
        // The marker: taken by hand, its tip pointing where the controller points.
        runtime.Templates.Register(WSClient.HandGrabTemplate, () =>
        {
            var n = new Node(WSClient.HandGrabTemplate);
            var grab = n.AddComponent<Grabbable>();
            // The marker can be taken from 3 away, half the reach of the distance grab below, and
            // with a narrower grab radius (0.2 against 0.3).
            grab.Reach = 3f;
            grab.GrabRadius = 0.2f;
            grab.Pose = HoldPose.PointAlongRay;
            return n;
        });
        // A part pulled from afar: the wrapper's body moves, its first child holds the grab and the part.
        runtime.Templates.Register(WSClient.DistanceGrabTemplate, () =>
        {
            var n = new Node(WSClient.DistanceGrabTemplate);
            var body = n.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            var interaction = new Node("DistanceGrabInteraction", n);
            var grab = interaction.AddComponent<Grabbable>();
            // The grab sits on the child and the body on the wrapper, so the body is named
            // explicitly; moving it carries the child and the part along.
            grab.Body = body;
            grab.Reach = 6f;
            grab.GrabRadius = 0.3f;
            return n;
        });
        runtime.Templates.Register(PressureCanvas, () =>
        {
            // The root turns to face the visitor; the canvas on it faces the other way, as a canvas is read from behind.
            var root = new Node(PressureCanvas);
            var face = new Node("Canvas", root) { LocalScale = new Vector3(0.002f), LocalRotation = Coordinates.Euler(0, 180, 0) };
            var canvas = face.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.WorldSpace;
            // At a scale of 0.002 the 260 by 110 canvas is 0.52 by 0.22 in the world.
            canvas.RectTransform.SizeDelta = new Vector2(260, 110);
            Ui.Panel(Ui.Fill(face, "Background"), new Color(0.05f, 0.12f, 0.08f, 0.9f)).RaycastTarget = false;
            Ui.Text(face, "Title", "Tyre pressure", 26, new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(240, 34), new Color(0.6f, 1f, 0.6f, 1));
            // Only the value is made readable by gaze; the title gets no collider.
            Readable(Ui.Text(face, "Value", "120 psi", 44, new Vector2(0.5f, 0.5f), new Vector2(0, -14), new Vector2(240, 56), Ui.Paper));
            return root;
        });
    }

    /// <summary>A world canvas that follows the view at <paramref name="distance"/> metres.</summary>
    static Node WorldPanel(Node parent, string name, Vector2 size, float distance, Vector3 offset)
    {
        var root = new Node(name, parent) { LocalScale = new Vector3(VRManager.CanvasScale) };
        // The canvas may already have brought a rect. The next line uses that one and adds its own
        // only if there is none.
        root.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        (root.GetComponent<RectTransform>() ?? root.AddComponent<RectTransform>()).SizeDelta = size;
        // The background ignores the pointer, so only the controls placed on the panel can catch
        // it.
        Ui.Panel(Ui.Fill(root, "Background"), Ui.Shade).RaycastTarget = false;
        var follow = root.AddComponent<LazyFollow>();
        follow.Distance = distance;
        follow.Offset = offset;
        return root;
    }

    /// <summary>A text gaze reading can read: a collider on the readable layer over the text.</summary>
    public static Label Readable(Label label)
    {
        // Changes the label's own node and returns the same label, so calls can be wrapped around
        // Ui.Text. The collider takes the rect's size at this moment, or 100 by 30 if there is no
        // rect, and doesn't follow later changes. Its sizes are in canvas units: on the pressure
        // canvas 240 by 56 by 2 becomes 0.48 by 0.112 by 0.004.
        label.Node.Layer = Layers.UI;
        var size = label.Node.GetComponent<RectTransform>()?.SizeDelta ?? new Vector2(100, 30);
        label.Node.AddComponent<BoxCollider>().Size = new Vector3(size.X, size.Y, 2f);
        return label;
    }

    static Node Dome(Node parent)
    {
        var dome = Primitives.Create(PrimitiveType.Sphere, parent);
        dome.Name = "LoginDome";
        dome.LocalScale = new Vector3(8f);
        // Centred at the head's height in the rig, 1.6, so the visitor looks out from the middle.
        dome.LocalPosition = new Vector3(0, 1.6f, 0);
        // The visitor stands inside the sphere, where its colliders would get in the way of rays
        // and movement.
        foreach (var c in dome.GetComponents<Collider>()) c.Enabled = false;
        var look = new Material(Shader.Unlit, "Login dome") { Color = new Color(0.07f, 0.12f, 0.22f, 1) };
        // Zero turns face culling off, so the sphere's surface is also drawn from the inside.
        look.SetFloat("_Cull", 0);
        dome.GetComponent<MeshRenderer>()!.SharedMaterial = look;
        return dome;
    }

    static Node SignIn(Node parent, VRManager vr)
    {
        var canvas = WorldPanel(parent, "GuestLoginCanvas", new Vector2(520, 260), 1.4f, Vector3.Zero);
        Readable(Ui.Text(canvas, "Title", "Welcome. Type your e-mail and password on the sign-in form, then sign in here.", 26,
            new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(480, 110), Ui.Paper));
        // The button's holder and the loader text have the same place and size. The loader starts
        // hidden, and the manager receives both so that one can replace the other during sign-in.
        var members = Ui.Rect(canvas, "LoginMembers", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(240, 70));
        Ui.Button(members, "SignIn", "Sign in", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 70)).OnClick.AddListener(vr.MetaLogin);
        var loader = Ui.Text(canvas, "Loader", "Signing in…", 30, new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(240, 70), Ui.Paper).Node;
        loader.SetActive(false);
        vr.loginMembers = members;
        vr.loader = loader;
        return canvas;
    }

    static Node Tutorial(Node parent)
    {
        var canvas = WorldPanel(parent, "Tutorial", new Vector2(620, 300), 1.6f, new Vector3(0.55f, 0.3f, 0));
        Ui.Text(canvas, "Title", "Headset controls", 30, new Vector2(0.5f, 1f), new Vector2(0, -28), new Vector2(580, 40), new Color(1f, 0.85f, 0.4f, 1f));
        Readable(Ui.Text(canvas, "Keys",
            "Point with the mouse. Left button: select. Right button: grab. Both: write. Wheel: hand distance. " +
            "M: menu. 4: palm menu, [ and ]: page. 3: read the text ahead aloud. C: screenshot. Arrows: turn and look. Q: teleport to the floor the ray points at. F4: leave VR.",
            22, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(580, 200), Ui.Paper, HorizontalAlignment.Left));
        // Closing only hides the panel, so the manager's tutorialGO reference stays valid and the
        // panel can be shown again.
        Ui.Button(canvas, "Close", "OK", new Vector2(1f, 0f), new Vector2(-60, 34), new Vector2(90, 44)).OnClick.AddListener(() => canvas.SetActive(false));
        return canvas;
    }

    /// <summary>
    /// Unlike the WorldPanel ones, this panel gets no render mode, scale or follower here. Build
    /// passes its canvas to the manager and its node to the controllers and the training.
    /// </summary>
    static Canvas CommandPanel(Node parent, ControllerManager controllers, VRManager vr)
    {
        var root = new Node("VRCommandPanel", parent);
        var canvas = root.AddComponent<Canvas>();
        (root.GetComponent<RectTransform>() ?? root.AddComponent<RectTransform>()).SizeDelta = new Vector2(790, 150);
        Ui.Panel(Ui.Fill(root, "Background"), Ui.Shade).RaycastTarget = false;
        Ui.Text(root, "Title", "Menu", 26, new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(600, 34), new Color(1f, 0.85f, 0.4f, 1f));
        // The entries that go through a static instance look it up at the moment of the press, so
        // the panel can be built before those objects exist, and a press does nothing while they
        // are missing. Sign out and Close bind straight to the objects passed in.
        var entries = new (string Name, string Caption, Action Press)[]
        {
            ("ScreenShot", "Screenshot", () => UserInterfaceController.instance?.OpenUIElements(Buttons3D.ScreenShot, root)),
            ("camera001", "Camera", () => HandleButtons.Instance?.TaskOnClick_WebCam()),
            ("Emotes", "Emotes", () => HandleButtons.Instance?.OnPressEmoteBtn()),
            ("SignOut", "Sign out", vr.MetaSignOut),
            ("Close", "Close", controllers.ToggleMenu),
        };
        for (int i = 0; i < entries.Length; i++)
        {
            var (name, caption, press) = entries[i];
            // Five buttons 140 wide at steps of 150 run from -300 to 300, so their outer edges at
            // ±370 fit the panel's half width of 395. A sixth would be centred at 450, outside it,
            // so a new entry needs new spacing or a wider panel.
            Ui.Button(root, name, caption, new Vector2(0.5f, 0f), new Vector2(-300 + i * 150, 50), new Vector2(140, 60)).OnClick.AddListener(press);
        }
        root.SetActive(false);
        return canvas;
    }

    /// <summary>The world canvas the assistant's chat panel stands on in VR mode: the panel's size, ahead and to the right.</summary>
    static Canvas AssistantPanelCanvas(Node parent)
    {
        // Built without WorldPanel because it has no background of its own: the canvas is left
        // empty for the chat panel.
        var root = new Node("AssistantPanelCanvas", parent) { LocalScale = new Vector3(VRManager.CanvasScale) };
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        (root.GetComponent<RectTransform>() ?? root.AddComponent<RectTransform>()).SizeDelta = new Vector2(620, 700);
        var follow = root.AddComponent<LazyFollow>();
        follow.Distance = 1.9f;
        follow.Offset = new Vector3(0.45f, 0, 0);
        return canvas;
    }

    /// <summary>The training's own panel: the step skip for a trainer.</summary>
    static Node TrainingPanel(Node parent)
    {
        var canvas = WorldPanel(parent, "TrainingPanel", new Vector2(240, 70), 1.3f, new Vector3(0.62f, -0.32f, 0));
        // The press looks up the interface controller when it happens and does nothing if there is
        // none.
        Ui.Button(canvas, "NextTask", "Next task", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 54))
            .OnClick.AddListener(() => UserInterfaceController.instance?.OpenUIElements(Buttons3D.VRNextTaskButton, canvas));
        canvas.SetActive(false);
        return canvas;
    }

    /// <summary>
    /// Builds the small menu on the left hand: a strip of buttons, one dot per button and a marker
    /// for the selected dot. All of them are handed to the PalmMenu component, which gets no other
    /// wiring here.
    /// </summary>
    static void PalmMenu(Node leftHand, ControllerManager controllers, EyeTrackingRay gaze)
    {
        var root = new Node("PalmMenu", leftHand) { LocalScale = new Vector3(0.0025f) };
        root.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        (root.GetComponent<RectTransform>() ?? root.AddComponent<RectTransform>()).SizeDelta = new Vector2(90, 60);
        var menu = root.AddComponent<PalmMenu>();
        var parent = Ui.Rect(root, "MenuParent", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 60));
        Ui.Panel(parent, Ui.Shade);
        var surface = parent.AddComponent<BoxCollider>();
        // In canvas units, the same 90 by 60 as the panel; the root's scale of 0.0025 makes it
        // 0.225 by 0.15 in the world. The poke uses this box as its surface.
        surface.Size = new Vector3(90, 60, 2);
        var poke = parent.AddComponent<PokeInteractable>();
        poke.Surface = surface;
        var strip = Ui.Rect(parent, "Strip", new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(26, 26));
        var entries = new (string Caption, Action Press)[]
        {
            ("Menu", controllers.ToggleMenu),
            ("Shot", () => UserInterfaceController.instance?.OpenUIElements(Buttons3D.ScreenShot, root)),
            ("Read", gaze.GetUIText),
            ("Exit VR", () => VRManager.Instance?.SetVRMode(false)),
        };
        for (int i = 0; i < entries.Length; i++)
        {
            // Button i sits i steps along the strip, so shifting the strip back by one step
            // centres the next button. The full name is needed because PalmMenu alone means this
            // method here.
            var button = Ui.Button(strip, "Button" + i, entries[i].Caption, new Vector2(0.5f, 0.5f), new Vector2(i * Venue.Client.VR.PalmMenu.Step, 0), new Vector2(24, 24));
            button.OnClick.AddListener(entries[i].Press);
            // Ui.Button would size the caption at 24 × 0.42, about 10, too large for words like
            // "Exit VR" on a button 24 wide.
            if (button.Node.GetComponentInChildren<Label>() is { } caption) caption.FontSize = 6;
            // Buttons and dots are added in the same pass, so one index means the same entry in
            // both lists. Keep them in step when adding entries.
            menu._buttons.Add(button.Node.GetComponent<RectTransform>()!);
            // Four dots land at -15, -5, 5 and 15, centred under the strip. Another number of
            // entries needs another start value to stay centred.
            var dot = Ui.Rect(parent, "Dot" + i, new Vector2(0.5f, 0f), new Vector2(-15 + i * 10, 8), new Vector2(5, 5));
            Ui.Panel(dot, new Color(1, 1, 1, 0.4f));
            menu._paginationDots.Add(dot.GetComponent<RectTransform>()!);
        }
        // Starts on the first dot's position and is slightly larger, 7 against 5. Created after
        // the dots, it is drawn over them.
        var indicator = Ui.Rect(parent, "SelectionIndicator", new Vector2(0.5f, 0f), new Vector2(-15, 8), new Vector2(7, 7));
        Ui.Panel(indicator, new Color(1f, 0.85f, 0.4f, 1f));
        menu._menuInteractable = poke;
        menu._menuParent = parent;
        menu._menuPanel = strip.GetComponent<RectTransform>();
        menu._selectionIndicatorDot = indicator.GetComponent<RectTransform>();
    }
}
