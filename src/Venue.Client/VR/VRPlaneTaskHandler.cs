using System.Collections;
using System.Numerics;
using Venue.Client.Conversation;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Headset;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Tweens;
using Venue.Engine.UI;

namespace Venue.Client.VR;

/// <summary>
/// Runs the tyre-change training: finds the eight task targets among the scene's objects, pulses the next
/// one, and for each step that its guard opens plays the step's animation and shows the phase's dialogue.
/// </summary>
public sealed class VRPlaneTaskHandler : Component
{
    public const string SelectableTag = "VRSelectable";

    public VrPlaneSimulatorController? vrcontroller;
    public List<TaskItem> taskObject = new();
    public int currentTaskIndex;
    public float moveDuration = 2.5f, rotateDuration = 2f, fadeDuration = 2f;
    public Vector3 pointBOffset = new(0, 0.1f, -0.1f), pointCOffset = new(0, 0.5f, 0);
    public Node? pointA, lineObject, uicanvas;
    public Vector3 pointB, pointC;
    public LineRenderer? line;
    public Node? PressureCover;
    public Node? presureCover, nut, WheelTrolly, oldtire;
    public Vector3 nutDefaultPos, nutDefaultRot, trollyStartPos, oldTirePos;
    public bool ishideTireCover, IsCheckedAirPresure, isSnapJack, IsPressureCoverRemove, isNutRemove, IsTrollySnap, isRemoveTire, isNewTireSelect, isGrabFromTire, isNutRevert;
    public bool StartFollow;

    /// <summary>The target of the task highlighted last; its collider is the one that may be on.</summary>
    public Node? highlightedTarget;

    VRObjectHighlighter Highlighter => GetComponent<VRObjectHighlighter>() ?? Node.AddComponent<VRObjectHighlighter>();

    /// <summary>The start of the training.</summary>
    public void Begin()
    {
        vrcontroller = VrPlaneSimulatorController.Instance;
        if (vrcontroller == null) return;
        vrcontroller.DefaultOptionCommandPanel?.SetActive(false);
        vrcontroller.vrOptionCommandPanel?.SetActive(true);
        StartFollow = true;
        MakeObjectHighlighter();
        HighlightNextTask();
        vrcontroller.DialogueSystemAvatar?.SetActive(true);
        vrcontroller.ActiveDialogueSystemAndShowCommand("Introduction");
    }

    // The bot's canvas becomes a name plate over the guide while the training's bot stands: the training moves
    // the bot itself, so its chat, microphone and follow buttons go; they come back with the next place's bot.
    static readonly string[] PlateHides = ["Back", "Picture", "ChatButton", "MicButton", "MicButtonD", "CancelButton", "LoadingBar", "FollowButton", "FollowStopButton"];
    Node? _plateFor;
    readonly List<Node> _plateHidden = new();
    Vector3 _plateWasAt;
    (Vector2 Min, Vector2 Max, Vector2 At, Vector2 Size)? _nameWas;

    void ShowGuidePlate(BotHandler bot)
    {
        _plateFor = bot.botWithAnimations;
        if (bot.integratedBotCanvas is not { } canvas) return;
        canvas.SetActive(true);
        foreach (var hide in PlateHides)
            if (canvas.Find(hide) is { ActiveSelf: true } part)
            {
                part.SetActive(false);
                _plateHidden.Add(part);
            }
        _plateWasAt = canvas.LocalPosition;
        canvas.LocalPosition = GuidePlateAt;
        if (canvas.Find("Name")?.GetComponent<RectTransform>() is { } name)
        {
            _nameWas = (name.AnchorMin, name.AnchorMax, name.AnchoredPosition, name.SizeDelta);
            name.AnchorMin = name.AnchorMax = new Vector2(0.5f, 0.5f);
            name.AnchoredPosition = Vector2.Zero;
            name.SizeDelta = new Vector2(300, 40);
        }
    }

    void RestoreBotPlate(BotHandler? bot)
    {
        _plateFor = null;
        foreach (var part in _plateHidden) if (part.IsAlive()) part.SetActive(true);
        _plateHidden.Clear();
        if (bot?.integratedBotCanvas is { } canvas && canvas.IsAlive())
        {
            canvas.LocalPosition = _plateWasAt;
            if (_nameWas is { } was && canvas.Find("Name")?.GetComponent<RectTransform>() is { } name)
                (name.AnchorMin, name.AnchorMax, name.AnchoredPosition, name.SizeDelta) = (was.Min, was.Max, was.At, was.Size);
            canvas.SetActive(false);
        }
    }

    /// <summary>Where the name plate stands on the bot's node, under the dialogue that rides on the bot's head.</summary>
    public static readonly Vector3 GuidePlateAt = new(0, 1.75f, 0);
    /// <summary>Where the dialogue canvas rides on the bot's model, turned to face where the model looks.</summary>
    public static readonly Vector3 DialogueOnBot = new(0, 2.4f, 0);
    public const float DialogueOnBotScale = 0.0028f;
    /// <summary>How long the bot takes to walk to a step's place.</summary>
    public const float BotMoveSeconds = 5f;
    float _botMoveEnds;

    static BotHandler? Bot => BotHandler.instance is { } b && b.IsAlive() && b.botWithAnimations.IsAlive() ? b : null;

    /// <summary>The bot walks to (x, 0, z) over 5 s and waits there 5 s; a follow step under way gives way to it.</summary>
    void MoveBotTo(float x, float z)
    {
        if (Bot is not { } bot) return;
        var model = bot.botWithAnimations!;
        Tween.Kill(model);
        Tween.Move(model, new Vector3(x, 0, z), BotMoveSeconds);
        // It waits there as long again before it follows: the trainee sees where the next part is.
        _botMoveEnds = (float)Runtime.Time.TimeSinceStart + 2 * BotMoveSeconds;
    }

    protected override void LateUpdate()
    {
        if (vrcontroller == null) return;
        if (_plateFor != null && !_plateFor.IsAlive()) RestoreBotPlate(BotHandler.instance);
        if (Bot is { } guide && vrcontroller.isSceneHaveBot && ReferenceEquals(guide.botWithAnimations, vrcontroller.bot) && _plateFor == null) ShowGuidePlate(guide);
        RideDialogueOnBot(vrcontroller);
        // One follow step at a time, and none while the bot walks to a step's place: started every frame they
        // would pile up and undo every step's walk.
        if (StartFollow && vrcontroller.isSceneHaveBot && vrcontroller.bot.IsAlive() && Bot is { } bot
            && !BotHandler.isFollowing && Runtime.Time.TimeSinceStart >= _botMoveEnds)
            bot.StartRoutine(bot.FollowNow());
    }

    // The dialogue follows the bot's head rather than becoming its child: it outlives the scene and its bot.
    void RideDialogueOnBot(VrPlaneSimulatorController c)
    {
        if (c.dialogueCanvas is not { } node || !node.IsAlive() || node.GetComponent<Canvas>() is not { } canvas) return;
        bool ride = c.isSceneHaveBot && c.bot.IsAlive();
        if (ride != c.updateDialogueUIWithBot)
        {
            c.updateDialogueUIWithBot = ride;
            canvas.RenderMode = ride ? RenderMode.WorldSpace : RenderMode.ScreenSpaceOverlay;
            node.LocalScale = ride ? new Vector3(DialogueOnBotScale) : Vector3.One;
            if (ride && node.GetComponent<RectTransform>() is { } rect) rect.SizeDelta = new Vector2(1100, 460);
            if (c.dialogueTextController?.dialogManager is { } box) LayOutForRide(box, ride);
        }
        if (!ride) return;
        var bot = c.bot!;
        node.SetPositionAndRotation(bot.Position + Vector3.Transform(DialogueOnBot, bot.Rotation), bot.Rotation * Coordinates.Euler(0, 180, 0));
    }

    /// <summary>The line's size while the dialogue rides over the guide: it is read from where the guide stands, metres away.</summary>
    public const float RidingLineSize = 38f, RidingCharacterSize = 30f;
    (Vector2 Panel, Vector2 PanelAt, Vector2 Line, Vector2 LineAt, float LineSize, float CharacterSize, float Alpha)? _screenLayout;

    // Over the guide the line is larger than at the foot of the screen, and the panel grows to hold four lines of
    // it, upwards (its foot stays clear of the guide's name plate); the panel is opaque there, or the hangar's
    // signs behind show through the line.
    void LayOutForRide(Interactions.DialogueBox box, bool ride)
    {
        if (box.panel?.GetComponent<RectTransform>() is not { } panel || box.lineText is not { } line || line.Node.GetComponent<RectTransform>() is not { } lineRect) return;
        if (ride)
        {
            var shade = box.panel.GetComponent<Image>();
            _screenLayout ??= (panel.SizeDelta, panel.AnchoredPosition, lineRect.SizeDelta, lineRect.AnchoredPosition, line.FontSize, box.characterText?.FontSize ?? 0, shade?.Color.A ?? 1);
            if (shade != null) shade.Color = shade.Color with { A = 1 };
            var was = _screenLayout.Value;
            panel.SizeDelta = new Vector2(was.Panel.X, 290);
            panel.AnchoredPosition = was.PanelAt + new Vector2(0, (290 - was.Panel.Y) / 2);
            lineRect.SizeDelta = new Vector2(lineRect.SizeDelta.X, 160);
            lineRect.AnchoredPosition = new Vector2(lineRect.AnchoredPosition.X, 4);
            line.FontSize = RidingLineSize;
            if (box.characterText != null) box.characterText.FontSize = RidingCharacterSize;
        }
        else if (_screenLayout is { } was)
        {
            (panel.SizeDelta, panel.AnchoredPosition, lineRect.SizeDelta, lineRect.AnchoredPosition, line.FontSize) = (was.Panel, was.PanelAt, was.Line, was.LineAt, was.LineSize);
            if (box.characterText != null) box.characterText.FontSize = was.CharacterSize;
            if (box.panel.GetComponent<Image>() is { } shade) shade.Color = shade.Color with { A = was.Alpha };
            _screenLayout = null;
        }
    }

    static readonly (string Scene, int[] Path, string Label, int Index)[] Tasks =
    [
        ("Blue cover Selectable", [0], "Blue Cover", 0),
        ("New tire Selectable", [0, 1], "New Tire Nosel", 1),
        ("Jack Selectable", [0], "Jack", 2),
        ("Pressure over Selectable", [], "Pressure Over", 3),
        ("Nut Selectable", [0], "Wheel Nut", 4),
        ("wheel lifter Selectable", [0], "Wheel Trolly", 5),
        ("old tire Selectable", [0, 1], "old wheel", 6),
        ("New tire Selectable", [0, 0], "New Tire", 7),
    ];

    /// <summary>Builds the task list from the scene's object nodes by name.</summary>
    public void MakeObjectHighlighter()
    {
        taskObject.Clear();
        var nodes = SceneManagement.instance?.sceneObjects ?? [];
        foreach (var (scene, path, label, index) in Tasks)
            foreach (var n in nodes)
            {
                if (!n.IsAlive() || n!.Name != scene) continue;
                Node? target = path.Length == 0 ? WrapForGrab(n) : Descend(n, path);
                if (target == null) continue;
                if (index == 7 && vrcontroller != null) vrcontroller.newWheel = target;
                if (index == 2 && vrcontroller != null) vrcontroller.jack = target;
                if (index == 4 && target.GetComponent<GrabLogger>() == null) target.AddComponent<GrabLogger>();
                SetUpTarget(target);
                taskObject.Add(new TaskItem { targetObject = target, label = label, taskIndex = index });
            }
        taskObject.Sort((a, b) => a.taskIndex.CompareTo(b.taskIndex));
    }

    // The loader puts the model's own root between the object's node and the model's nodes: paths start there.
    static Node? Descend(Node n, int[] path)
    {
        Node? at = n.ChildCount > 0 && n.GetChild(0).GetComponent<Venue.Engine.Models.ModelInstance>() != null ? n.GetChild(0) : n;
        foreach (var i in path) at = at != null && i < at.ChildCount ? at.GetChild(i) : null;
        return at;
    }

    void SetUpTarget(Node target)
    {
        if (vrcontroller?.newWheel is { Name: "new tire" } wheel && wheel.GetComponent<UIEvents3d>() == null)
        {
            Selectable(wheel);
            var b = wheel.AddComponent<UIEvents3d>();
            b.VRbuttonType = VRSimulatorTaskButton.SelectNewTire;
        }
        Selectable(target);
        if (target.GetComponent<UIEvents3d>() != null) return;
        // The nozzle's and the trolley's boxes keep the size fitted to what they show: the sizes the original
        // scene gave them were in its models' units.
        var button = target.AddComponent<UIEvents3d>();
        var box = target.GetComponent<BoxCollider>()!;
        switch (target.Name)
        {
            case "wheelCap": button.VRbuttonType = VRSimulatorTaskButton.spareWheelCap; break;
            case "Nosel.001": button.VRbuttonType = VRSimulatorTaskButton.NoselAirPressure; break;
            case "Object007_default_0": button.VRbuttonType = VRSimulatorTaskButton.jack; break;
            case "Old Tire": button.VRbuttonType = VRSimulatorTaskButton.oldTire; break;
            case "Box002": button.VRbuttonType = VRSimulatorTaskButton.ConnectWheelTrolly; break;
            case "Security Nut":
                Runtime.Destroy(button);
                var rb = target.GetComponent<Rigidbody>() ?? target.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                rb.UseGravity = false;
                box.IsTrigger = true;
                break;
            case "Tire pressure Cover":
                Runtime.Destroy(button);
                box.Enabled = true;
                break;
        }
    }

    // Tagged, with a box collider that is off until its turn. The model's own colliders on the node stay
    // off too: through them the ray would reach a target out of turn.
    static void Selectable(Node target)
    {
        target.Tag = SelectableTag;
        foreach (var c in target.GetComponents<Collider>()) if (c is not BoxCollider) c.Enabled = false;
        var box = target.GetComponent<BoxCollider>();
        if (box == null)
        {
            // Round what the target shows, so the ray finds it where it is seen.
            box = target.AddComponent<BoxCollider>();
            box.FitToRenderers();
        }
        box.Enabled = false;
    }

    /// <summary>The sensor cover in a distance-grab wrapper under its scene node; the wrapper is the task target.</summary>
    Node? WrapForGrab(Node n)
    {
        if (n.ChildCount == 0) return null;
        var template = WSClient.instance?.DistancehandGrabVRPref ?? WSClient.DistanceGrabTemplate;
        var wrapper = Runtime.Templates.Instantiate(template, n);
        if (wrapper == null || wrapper.ChildCount == 0) return null;
        wrapper.LocalPosition = Vector3.Zero;
        wrapper.LocalScale = Vector3.One;
        var cover = n.GetChild(0);
        cover.SetParent(wrapper.GetChild(0), keepWorldPose: false);
        cover.LocalPosition = Vector3.Zero;
        var sensor = n.FindInDescendants("Tire pressure Cover");
        if (sensor != null && sensor.GetComponent<GrabLogger>() == null) sensor.AddComponent<GrabLogger>();
        if (wrapper.GetComponent<Rigidbody>() != null) DisableAllEnabledComponents(wrapper, false);
        PressureCover = wrapper;
        return wrapper;
    }

    /// <summary>Switches every component of the target's first child on or off.</summary>
    public static void DisableAllEnabledComponents(Node? target, bool enable)
    {
        if (target == null || target.ChildCount == 0) return;
        foreach (var c in target.GetChild(0).Components)
        {
            if (c.Enabled == enable) continue;
            c.Enabled = enable;
            DebugController.Log((enable ? "Enabled: " : "Disabled: ") + c.GetType().Name);
        }
    }

    /// <summary>Moves the pulse to the next task and lets its target be selected.</summary>
    public void HighlightNextTask()
    {
        if (taskObject.Count == 0) return;
        Highlighter.StopColorTweenLoop();
        if (currentTaskIndex >= taskObject.Count) { highlightedTarget = null; return; }
        var task = taskObject[currentTaskIndex];
        var target = task.targetObject;
        currentTaskIndex++;
        if (!target.IsAlive()) return;
        highlightedTarget = target;
        if (target!.GetComponent<BoxCollider>() is { } box) box.Enabled = true;
        var pulsed = task.label == "Pressure Over" && target.ChildCount > 0 && target.GetChild(0).ChildCount > 0 ? target.GetChild(0).GetChild(0) : target;
        Highlighter.StartColorTweenLoop(pulsed);
    }

    /// <summary>One step of the training; nothing happens while the step's guard does not hold.</summary>
    public void ButtonClicked(VRSimulatorTaskButton btn, Node obj)
    {
        bool done = btn switch
        {
            VRSimulatorTaskButton.spareWheelCap => Step(true, () =>
            {
                foreach (var r in obj.GetComponentsInChildren<Renderer>()) r.Enabled = false;
                ishideTireCover = true;
                foreach (var c in obj.GetComponents<Collider>()) c.Enabled = false;
                HighlightNextTask();
            }, "PressureCheck", (14, 1.5f)),
            VRSimulatorTaskButton.NoselAirPressure => Step(ishideTireCover, () =>
            {
                ShowTireAirPressure(obj);
                IsCheckedAirPresure = true;
                HighlightNextTask();
            }, "JackPositioning", (7, 2)),
            VRSimulatorTaskButton.jack => Step(IsCheckedAirPresure, () =>
            {
                TeleportAndSnapJack(obj);
                DisableAllEnabledComponents(PressureCover, true);
            }, "SensorCoverRemoval", (1, 5)),
            VRSimulatorTaskButton.AirPressureCover => Step(isSnapJack, () => { }, "SecurityNutRemoval"),
            VRSimulatorTaskButton.nut => Step(IsPressureCoverRemove, () => nut = obj, "TireTrolleyActivation", (15, -2)),
            VRSimulatorTaskButton.ConnectWheelTrolly => Step(isNutRemove, () => connectWheelTrollyWithTire(obj), null, (1, 5)),
            VRSimulatorTaskButton.oldTire => Step(IsTrollySnap, () => RemoveOldTire(obj), "NewTirePlacement", (7, 2)),
            VRSimulatorTaskButton.SelectNewTire => Step(isRemoveTire, () => AddNewTireOnTrolly(obj), null, (7, 2)),
            _ => false,
        };
        // The 3D button switched the target's collider off before the step: a press the guard refused
        // gives it back, so the highlighted task can still be done.
        if (!done && ReferenceEquals(obj, highlightedTarget) && obj.GetComponent<BoxCollider>() is { } box) box.Enabled = true;
    }

    bool Step(bool guard, System.Action effect, string? dialogue, (float X, float Z)? botTo = null)
    {
        if (!guard) return false;
        effect();
        if (botTo is { } to) MoveBotTo(to.X, to.Z);
        if (dialogue != null) vrcontroller?.ActiveDialogueSystemAndShowCommand(dialogue);
        return true;
    }

    Sequence Sequence(Node target) => Tween.Sequence(target);
    Tween MoveTo(Node n, Vector3 to) => Tween.Move(n, to, moveDuration);
    Tween RotateTo(Node n, Vector3 to) => Tween.RotateWorld(n, to, rotateDuration);

    public void TeleportAndSnapJack(Node obj)
    {
        var p = obj.Position;
        Sequence(obj).Append(MoveTo(obj, new Vector3(p.X, p.Y, 5.77f))).Append(RotateTo(obj, new Vector3(-90, 90, 90))).Append(MoveTo(obj, new Vector3(4.2f, p.Y, 5.77f)))
            .AppendCallback(() => { isSnapJack = true; HighlightNextTask(); });
    }

    /// <summary>The released sensor cover goes to the tray (once).</summary>
    public void RemovePressureCover(Node obj)
    {
        if (isGrabFromTire) return;
        presureCover = obj;
        Sequence(obj).Append(MoveTo(obj, new Vector3(2.6f, 0.7f, 5))).Append(RotateTo(obj, new Vector3(90, 0, 0)))
            .AppendCallback(() =>
            {
                IsPressureCoverRemove = true;
                DisableAllEnabledComponents(PressureCover, false);
                HighlightNextTask();
            });
        var cover = obj.FindInDescendants("Tire pressure Cover") ?? obj;
        if (cover.GetComponent<Collider>() is { } c) c.Enabled = false;
        isGrabFromTire = true;
    }

    /// <summary>The touched security nut comes off (once).</summary>
    public void removeNut(Node obj)
    {
        if (isNutRemove) return;
        nutDefaultPos = obj.Position;
        nutDefaultRot = Coordinates.ToEuler(obj.LocalRotation);
        Sequence(obj).Append(RotateTo(obj, new Vector3(0, 0, 90))).Append(MoveTo(obj, new Vector3(3.5f, 1.23f, 4.7f)))
            .Append(RotateTo(obj, new Vector3(90, 0, 90))).Append(MoveTo(obj, new Vector3(3.5f, 0.72f, 4.7f)))
            .AppendCallback(HighlightNextTask);
        ButtonClicked(VRSimulatorTaskButton.nut, obj);
        isNutRemove = true;
    }

    void connectWheelTrollyWithTire(Node obj)
    {
        WheelTrolly = obj;
        moveDuration = 8;
        trollyStartPos = obj.Position;
        var s = trollyStartPos;
        Sequence(obj).Append(MoveTo(obj, new Vector3(3.5f, s.Y, s.Z))).Append(RotateTo(obj, new Vector3(0, 180, 0))).Append(MoveTo(obj, new Vector3(3.5f, s.Y, 5.2f)))
            .AppendCallback(() => { IsTrollySnap = true; HighlightNextTask(); });
    }

    void RemoveOldTire(Node obj)
    {
        moveDuration = 8;
        oldtire = obj;
        oldTirePos = obj.Position;
        if (WheelTrolly is not { } trolley) return;
        obj.Parent?.SetParent(trolley, keepWorldPose: true);
        var s = trollyStartPos;
        Sequence(trolley).Append(MoveTo(trolley, new Vector3(3.5f, 0.74f, s.Z))).Append(RotateTo(trolley, new Vector3(0, 90, 0))).Append(MoveTo(trolley, new Vector3(s.X, 0.74f, s.Z)))
            .AppendCallback(() =>
            {
                StartRoutine(SetActiveAfter(obj, false));
                isRemoveTire = true;
                HighlightNextTask();
            });
    }

    void AddNewTireOnTrolly(Node obj)
    {
        moveDuration = 8;
        if (WheelTrolly is not { } trolley) return;
        float z = trolley.LocalPosition.Z;
        var s = trollyStartPos;
        var sequence = Sequence(trolley).Append(MoveTo(trolley, new Vector3(12.08f, 0.74f, z))).Append(RotateTo(trolley, new Vector3(0, 180, 0)))
            .Append(MoveTo(trolley, new Vector3(12.08f, 0.74f, 1.6f)))
            .AppendCallback(() => { if (obj.Parent != null) StartRoutine(SetActiveAfter(obj.Parent, false)); });
        if (oldtire.IsAlive())
        {
            HideTireAirPressure();
            sequence.AppendCallback(() => StartRoutine(SetActiveAfter(oldtire!, true)));
        }
        sequence.Append(MoveTo(trolley, new Vector3(12.08f, 0.74f, 0))).Append(RotateTo(trolley, new Vector3(0, 90, 0)))
            .Append(MoveTo(trolley, new Vector3(3.5f, 0.74f, 0))).Append(RotateTo(trolley, new Vector3(0, 180, 0)))
            .Append(MoveTo(trolley, new Vector3(3.5f, 0.74f, 5.2f)))
            .AppendCallback(() =>
            {
                if (oldtire.IsAlive() && oldtire!.Parent is { } holder)
                {
                    holder.SetParent(null, keepWorldPose: true);
                    SceneManagement.instance?.externalItem.Add(holder);
                    oldtire.Position = oldTirePos;
                }
            })
            .Append(MoveTo(trolley, new Vector3(3.5f, 0.74f, s.Z))).Append(RotateTo(trolley, new Vector3(0, 90, 0))).Append(MoveTo(trolley, new Vector3(s.X, 0.74f, s.Z)))
            .AppendCallback(() =>
            {
                isNewTireSelect = true;
                HighlightNextTask();
            });
    }

    static IEnumerator SetActiveAfter(Node node, bool active)
    {
        yield return Wait.Seconds(1f);
        if (node.IsAlive()) node.SetActive(active);
    }

    /// <summary>The tyre pressure read-out: a green leader line from the nozzle and a canvas facing the visitor.</summary>
    public void ShowTireAirPressure(Node target)
    {
        pointA = target;
        if (!lineObject.IsAlive())
        {
            lineObject = new Node("LineRender", target);
            lineObject.LocalPosition = Vector3.Zero;
            line = lineObject.AddComponent<LineRenderer>();
            line.SharedMaterial = new Material(Shader.Find("Sprites/Default") ?? Shader.Unlit, "Pressure line");
            line.StartWidth = line.EndWidth = 0.02f;
            line.StartColor = line.EndColor = new Color(0, 1, 0, 1);
            line.PositionCount = 3;
        }
        UpdateLine();
        lineObject!.SetActive(true);
        if (!uicanvas.IsAlive() && vrcontroller is { worldCanvasForAirPressure.Length: > 0 } c)
        {
            uicanvas = Runtime.Templates.Instantiate(c.worldCanvasForAirPressure);
            if (uicanvas != null)
            {
                var look = uicanvas.AddComponent<LookAtTargetObject>();
                look.tpc = WSClient.instance?.playerPrefabVR;
                SceneManagement.instance?.externalItem.Add(uicanvas);
            }
        }
        if (uicanvas.IsAlive()) uicanvas!.Position = pointC;
    }

    void UpdateLine()
    {
        if (!pointA.IsAlive() || line == null) return;
        var a = pointA!.Position;
        pointB = a + pointBOffset;
        pointC = pointB + pointCOffset;
        line.SetPositions([a, pointB, pointC]);
    }

    protected override void Update()
    {
        if (pointA.IsAlive() && lineObject.IsAlive()) UpdateLine();
    }

    public void HideTireAirPressure()
    {
        if (lineObject.IsAlive()) Runtime.Destroy(lineObject);
        if (uicanvas.IsAlive()) Runtime.Destroy(uicanvas);
        lineObject = null;
        uicanvas = null;
        line = null;
        pointA = null;
    }
}
