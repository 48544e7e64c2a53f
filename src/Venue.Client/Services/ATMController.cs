/*
 * Runs a kiosk from spawn to use: Spawn adds the controller, Load fetches the model, and Bind sets
 * up the collider, the button, the key records and the screen video. A press on the kiosk brings
 * up the PIN panel, whose CheckAtmPin posts the entry and calls CheckATMPinFunction when the
 * server accepts it. That call builds the function keys under BtnParent, and from then on Update
 * scales this parent up or down with the avatar's distance. RunOnlyOneTime is the lock state: true
 * until a PIN is accepted, then false.
 */
using System.Collections;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Widgets;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Tweens;
using Venue.Engine.UI;
using Venue.Engine.Video;

namespace Venue.Client.Services;

/// <summary>
/// A smart ATM kiosk: clicking it asks for the PIN (checked by the server); once accepted, its function
/// keys stand beside the screen while the own avatar is within 3 units, each opening its form.
/// </summary>
public sealed class ATMController : Component
{
    public const string SpawnType = "smart atm", ScreenName = "ATMScreem";
    public const float Near = 3f, KeySeconds = 0.5f, KeyScale = 0.1f;
    /// <summary>
    /// The index in this array is the key's slot and ties several things together: KeyPlaces and
    /// fdksArray use the same order, and the Buttons3D members named "ATM" plus these names must
    /// follow one another in this order, because AtmButtonPress finds the slot by subtraction.
    /// </summary>
    public static readonly string[] KeyNames = ["LeftTop", "LeftMiddle", "LeftBottom", "RightTop", "RightMiddle", "RightBottom"];
    static readonly Vector3[] KeyPlaces = [new(-1, 1.5f, 0.5f), new(-1, 1, 0.5f), new(-1, 0.5f, 0.5f), new(1, 1.5f, 0.5f), new(1, 1, 0.5f), new(1, 0.5f, 0.5f)];

    public Node? SmartATMObj;
    public sceneObject? SmartATMSObj;
    public readonly Fdk?[] fdksArray = new Fdk?[6];
    public List<Fdk> fdksList = new();
    public int count;
    public readonly Node?[] AtmComponent = new Node?[6];
    public readonly UIEvents3d?[] UIeventButtons = new UIEvents3d?[6];
    public VideoPlayer? videoPlayer;
    public string PinPanelPrefab = Templates.AtmTemplates.PinPanel;
    public Node? _pinPanel;
    public bool RunOnlyOneTime = true;
    public Node? BtnParent;
    public float distance;
    public int ATMTemplate;
    public WSClient? wsClient;
    Node? _screen;
    /// <summary>
    /// Starts at -1, which is neither of the real targets 0 and 1, so the first Update that finds
    /// the keys and an avatar starts a tween whichever side the avatar is on.
    /// </summary>
    float _keysTarget = -1;

    /// <summary>The spawn branch of "smart atm": the kiosk loads its own model and sets itself up.</summary>
    public static void Spawn(SpawnStep step)
    {
        var node = step.NewNode();
        node.AddComponent<ATMController>().LoadSmartAtm(step.Object.glbURL ?? "", step.Object, node);
    }

    public void LoadSmartAtm(string url, sceneObject ATMSceneObject, Node ATMGameObjec)
    {
        // Registration comes before anything else because the PIN panel and the keys are later
        // instantiated from Runtime.Templates by name.
        Templates.AtmTemplates.Register(Runtime);
        StartRoutine(Load(url, ATMSceneObject, ATMGameObjec));
    }

    IEnumerator Load(string url, sceneObject o, Node node)
    {
        var load = new DownloadWidgetGlb(node, o, url, o.position.ToVector(), o.size.ToVector(), o.name ?? "") { PreWait = 1f, PostWait = 10f };
        yield return load.Run();
        // Without a model Bind is skipped, so the collider, button, key records and video are not
        // set up.
        if (load.ModelNode == null) yield break;
        Bind(load.ModelNode, o);
    }

    void Bind(Node model, sceneObject o)
    {
        SmartATMObj = model;
        SmartATMSObj = o;
        // A kiosk without a record gets an empty list: it still binds and can ask for a PIN, but
        // unlocking it makes no keys.
        fdksList = o.smartATM?.fdks ?? [];
        count = fdksList.Count;
        if (o.smartATM == null) DebugController.LogError("ATMController: the kiosk " + o.name + " has no smart ATM record");
        var box = Node.GetComponent<BoxCollider>() ?? Node.AddComponent<BoxCollider>();
        var button = Node.GetComponent<UIEvents3d>() ?? Node.AddComponent<UIEvents3d>();
        button.buttonType = Buttons3D.AtmPinButton;
        box.Enabled = true;
        // Two units high and centred at height 1, so the box runs from the node's origin up to 2.
        box.Size = new Vector3(1, 2, 1);
        box.Center = new Vector3(0, 1, 0);
        if (model.ChildCount > 0)
            foreach (var part in WearableController.ModelRoot(model).Children)
            {
                // The model's own key parts are hidden, since CheckATMPinFunction makes separate
                // keys from a template.
                if (part.Name == ScreenName) _screen = part;
                else if (KeyNames.Contains(part.Name)) part.SetActive(false);
            }
        // Slot 0 holds the screen only until CheckATMPinFunction puts a made key there.
        if (_screen != null) AtmComponent[0] = _screen;
        // Fits the records to the six slots: with four records slots 0 to 3 are filled and 4 and 5
        // are null, while a seventh record would be dropped.
        for (int i = 0; i < fdksArray.Length; i++) fdksArray[i] = i < fdksList.Count ? fdksList[i] : null;
        if (o.smartATM?.video != null && _screen != null && Node.GetComponent<ModelLoader>()?.replaceBasePath(o.smartATM.video) is { Length: > 0 } video)
        {
            videoPlayer = _screen.AddComponent<VideoPlayer>();
            videoPlayer.Loop = true;
            videoPlayer.Url = video;
            videoPlayer.Play();
            if (_screen.GetComponent<MeshRenderer>()?.Material is { } m) m.Shader = Shader.Find(ModelLoader.UnlitShader) ?? m.Shader;
        }
    }

    /// <summary>The kiosk's own button: opens the PIN panel while the kiosk is locked.</summary>
    public void AtmPinButton(Buttons3D AtmPinBtn, string name)
    {
        _ = name;
        if (AtmPinBtn == Buttons3D.AtmPinButton) ShowATMPinPanel();
    }

    public void ShowATMPinPanel()
    {
        // Once the kiosk is unlocked the panel does not open again.
        if (!RunOnlyOneTime) return;
        if (_pinPanel.IsAlive())
        {
            _pinPanel!.SetActive(true);
            return;
        }
        _pinPanel = Runtime.Templates.Instantiate(PinPanelPrefab, Node);
        if (_pinPanel == null) return;
        _pinPanel.LocalPosition = Vector3.Zero;
        _pinPanel.LocalRotation = Quaternion.Identity;
        // Replaces any controller the panel found by searching the scene, so with several kiosks
        // the accepted PIN unlocks the one that was pressed.
        if (_pinPanel.GetComponent<CheckAtmPin>() is { } check) check.aTMController = this;
    }

    /// <summary>The PIN was accepted: the function keys, and the kiosk's own button off for good.</summary>
    public void CheckATMPinFunction()
    {
        RunOnlyOneTime = false;
        // Update does nothing about distance until this node exists. One shared parent lets a
        // single tween show or hide the whole set while each key keeps its own scale.
        BtnParent = new Node("BtnParent", Node) { LocalPosition = Vector3.Zero, LocalRotation = Quaternion.Identity, LocalScale = Vector3.One };
        for (int slot = 0; slot < fdksArray.Length; slot++)
        {
            // An empty slot is skipped without moving the later keys up, so each record keeps its
            // fixed place beside the screen.
            if (fdksArray[slot] is not { } key) continue;
            var made = Runtime.Templates.Instantiate(Templates.AtmTemplates.Key, BtnParent);
            if (made == null) continue;
            made.LocalRotation = Coordinates.Euler(0, 180, 0);
            made.Name = KeyNames[slot];
            AtmComponent[slot] = made;
            made.AddComponent<BoxCollider>();
            var press = made.AddComponent<UIEvents3d>();
            // Slot 1 gives "ATMLeftMiddle", for example. Enum.Parse throws if Buttons3D has no
            // member of that name, so a renamed key must be renamed in the enum too.
            press.buttonType = Enum.Parse<Buttons3D>("ATM" + KeyNames[slot]);
            UIeventButtons[slot] = press;
            if (made.GetComponent<MeshCollider>() is { } mesh) mesh.Enabled = false;
            made.LocalScale = Vector3.Zero;
            Tween.Scale(made, KeyScale, KeySeconds);
            made.LocalPosition = KeyPlaces[slot];
            if (made.GetComponentInChildren<TextMesh>() is { } text) text.Text = key.title ?? "";
        }
        if (Node.GetComponent<BoxCollider>() is { } own) own.Enabled = false;
        if (Node.GetComponent<UIEvents3d>() is { } pin) pin.Enabled = false;
    }

    /// <summary>A function key: opens the form of the key's first value.</summary>
    public void AtmButtonPress(Buttons3D ATMButtonPress, string name)
    {
        _ = name;
        // Turns the button back into its slot: ATMLeftTop gives 0 and ATMRightTop gives 3. Other
        // buttons fall outside 0 to 5 and are ignored below, as is a key with no record, no values
        // or an empty form name.
        int slot = ATMButtonPress - Buttons3D.ATMLeftTop;
        if (slot < 0 || slot >= fdksArray.Length || fdksArray[slot]?.value.FirstOrDefault()?.eform is not { Length: > 0 } form) return;
        // Each key holds its own form: one holder for all keys reopened the first key's form for every key.
        EditabaleEform.OpenFor(AtmComponent[slot] ?? BtnParent ?? Node, form);
    }

    /// <summary>The kiosk a pressed part belongs to: the clicked node's own, else the scene's first.</summary>
    public static ATMController? Of(Node pressed)
    {
        // The climb is needed because a function key is a grandchild of the kiosk, through
        // BtnParent, and carries no controller itself.
        for (var n = pressed; n != null; n = n.Parent)
            if (n.GetComponent<ATMController>() is { } atm) return atm;
        return pressed.Runtime.FindObjectOfType<ATMController>();
    }

    protected override void Update()
    {
        // The player's texture is assigned only when it is a different object from the one already
        // on the material.
        if (videoPlayer is { IsPlaying: true, Texture: { } frame } && _screen?.GetComponent<MeshRenderer>()?.Material is { } m && !ReferenceEquals(m.MainTexture, frame))
            m.MainTexture = frame;
        var avatar = (wsClient ?? WSClient.instance)?.myAvatar;
        if (!BtnParent.IsAlive() || !avatar.IsAlive()) return;
        distance = Vector3.Distance(avatar!.Position, Node.Position);
        // The limit itself counts as outside: 2.9 gives 1 and exactly 3 gives 0.
        float target = distance < Near ? 1f : 0f;
        // One tween per change of side, not one a frame.
        if (target == _keysTarget) return;
        _keysTarget = target;
        // Stops a tween still running from the last crossing, so two opposite ones do not pull at
        // the same scale when the avatar turns back within half a second.
        Tween.Kill(BtnParent!);
        Tween.Scale(BtnParent!, target, KeySeconds);
    }
}

/// <summary>
/// The ATM's PIN panel: the entry goes to the server for the check (the kiosk's PIN never reaches the
/// client); a wrong one shows the notice for 1 s. The field is emptied after every check.
/// </summary>
public sealed class CheckAtmPin : Component
{
    public const string Operation = "checkAtmPin";
    public InputField? PinInputField, inputField;
    public Label? Pintext;
    public Node? invalidPasswordMasg;
    public ATMController? aTMController;
    public bool _checkAtmIsNotNull;
    bool _checking;

    protected override void OnEnable()
    {
        if (Pintext != null) Pintext.Text = " ";
        aTMController ??= Runtime.FindObjectOfType<ATMController>();
        _checkAtmIsNotNull = aTMController != null;
        // OnEnable can run many times for one panel; clearing first keeps a single listener, so
        // one submit starts one check.
        PinInputField?.OnSubmit.RemoveAllListeners();
        PinInputField?.OnSubmit.AddListener(_ => Check());
        inputField?.ActivateInputField();
    }

    public void Check()
    {
        // While a request is under way a further submit is ignored and its text stays in the
        // field.
        if (aTMController == null || string.IsNullOrEmpty(Pintext?.Text) || _checking || inputField == null) return;
        var typed = inputField.Text;
        inputField.Text = "";
        StartRoutine(Verify(typed));
    }

    IEnumerator Verify(string typed)
    {
        _checking = true;
        // Held in a local so the answer unlocks the kiosk the request was made for, even if
        // aTMController changes meanwhile.
        var kiosk = aTMController!;
        var request = new AtmPinRequest { sceneID = (kiosk.wsClient ?? WSClient.instance)?.sceneID ?? "", objectID = kiosk.SmartATMSObj?._id ?? "", pin = typed };
        typed = "";
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(Operation), request, r => reply = r);
        request.pin = "";
        _checking = false;
        // The panel may have been destroyed during the wait, and then even an accepted PIN unlocks
        // nothing.
        if (!Node.IsAlive()) yield break;
        // Only a decoded answer with code 200 unlocks. No reply, an unreadable one or another code
        // all lead to the same notice as a wrong PIN.
        if (reply != null && ApiCall.TryDecode<ResponseEnvelope>(reply, Operation, out var answer) && answer.responseCode == 200)
        {
            kiosk.CheckATMPinFunction();
            Node.SetActive(false);
            _checkAtmIsNotNull = false;
            yield break;
        }
        invalidPasswordMasg?.SetActive(true);
        yield return Wait.Seconds(1f);
        inputField?.Text = "";
        invalidPasswordMasg?.SetActive(false);
        inputField?.ActivateInputField();
    }
}

/// <summary>
/// The body of the PIN check: the scene and object ids tell the server which kiosk the entry is
/// for. Verify sends an empty id, not null, when the session or the kiosk's record has none.
/// </summary>
public sealed class AtmPinRequest
{
    public string sceneID = "";
    public string objectID = "";
    public string pin = "";
}
