using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Input;
using Venue.Engine.Loop;
using Venue.Engine.Net;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Services;

public enum PinColor { red, green, blue, orange }

/// <summary>
/// The message pins of the HUD: the scene's stored pins placed (hidden until shown) with their message
/// cards, and a new pin written, coloured, carried over the own avatar and dropped where it should stay.
/// The server numbers pins and decides who may delete one.
/// </summary>
public sealed class PinHandler : Component
{
    public const string AllOperation = "getAllPins", CreateOperation = "createPin", DeleteOperation = "deletePin";
    public static readonly Vector3 TemplateLift = new(0, 0.63f, 0), CarryLift = new(0, 2, 0), NewTemplateLift = new(0, 0.4f, 0);
    public static readonly Vector3 Tilt = new(-30, 0, 0);
    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    static readonly int[] ColourOrder = [0, 2, 1, 3];
    /// <summary>Seconds a stored pin waits for its model to be read before it is placed without it.</summary>
    const float ModelWait = 10f;

    public Node? SendNotePanel, PinOptionsPanel, ShowPinsBtn, CreateNewPinBtn, HidePinsBtn, canvasInteractable;
    public InputField? PinInputField;
    public List<ChangePinColor> ColorPinBtns = new();
    public List<string> PinColorPrefabs = new();
    public string PinCanvasPrefab = "";
    public int PinNo;
    public string? Pin_Color = Code(PinColor.red);
    public string message = "";
    public string allowedtodelete = "all";
    public bool isPinCreate;
    public GetAllPinResponse? Gapr;
    public readonly List<Node> OldPinsList = new();
    public readonly List<Node> PinCanvases = new();
    public string PinId = "";
    public Node? OldPinsContainer, OldPinsCanvasContainer, PinInstance;
    public pinResponse? PinResponse;
    public PinDeleteResponse? DeleteResponse;
    public WSClient? wsClient;
    Node? _travelling;
    bool _shown;

    WSClient? Hub => wsClient ?? WSClient.instance;

    protected override void Start()
    {
        ShowPinsBtn?.GetComponent<Button>()?.OnClick.AddListener(ShowPins);
        CreateNewPinBtn?.GetComponent<Button>()?.OnClick.AddListener(TaskOnClick_NotePanel);
        HidePinsBtn?.GetComponent<Button>()?.OnClick.AddListener(HidePins);
        foreach (var b in ColorPinBtns) Paint(b, Grey);
    }

    /// <summary>The colour's code: red, green, blue and alpha as two upper-case hex digits each.</summary>
    public static string Code(PinColor colour)
    {
        var c = colour switch
        {
            PinColor.red => new Color(1, 0, 0, 1),
            PinColor.green => new Color(0, 1, 0, 1),
            PinColor.blue => new Color(0, 0, 1, 1),
            _ => new Color(0, 0, 0, 1),
        };
        static string Hex(float v) => ((int)MathF.Round(Math.Clamp(v, 0, 1) * 255)).ToString("X2", CultureInfo.InvariantCulture);
        return Hex(c.R) + Hex(c.G) + Hex(c.B) + Hex(c.A);
    }

    /// <summary>A position as the server keeps it: "(x.xx, y.yy, z.zz)", invariant.</summary>
    public static string PositionText(Vector3 p) =>
        string.Format(CultureInfo.InvariantCulture, "({0:0.00}, {1:0.00}, {2:0.00})", p.X, p.Y, p.Z);

    /// <summary>Reads a position text back; false when it is not three numbers.</summary>
    public static bool TryReadPosition(string? text, out Vector3 p)
    {
        p = default;
        var parts = (text ?? "").Split(',');
        if (parts.Length != 3) return false;
        static bool Read(string s, out float v) => float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
        var first = parts[0].Trim();
        var last = parts[2].Trim();
        if (!first.StartsWith('(') || !last.EndsWith(')')) return false;
        if (!Read(first[1..], out var x) || !Read(parts[1], out var y) || !Read(last[..^1], out var z)) return false;
        p = new Vector3(x, y, z);
        return true;
    }

    /// <summary>A card's author: the user id without the organisation's domain, or whole.</summary>
    public static string AuthorName(string? userId, string domain)
    {
        var id = userId ?? "";
        if (domain.Length == 0) return id;
        int at = id.IndexOf("@" + domain, StringComparison.Ordinal);
        return at >= 0 ? id[..at] : id;
    }

    /// <summary>A card's date: "MM/dd/yyyy hh:mm:ss tt", a UTC stamp shown in local time; the text itself when it is no date.</summary>
    public static string CardDate(string? text) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeLocal, out var when)
            ? CardDate(DateTime.SpecifyKind(when, DateTimeKind.Utc).ToLocalTime()) : text ?? "";

    public static string CardDate(DateTime local) => local.ToString("MM/dd/yyyy hh:mm:ss tt", CultureInfo.InvariantCulture);

    /// <summary>
    /// The containers of the scene's pins and cards. They belong to the scene: a scene switch takes them with
    /// the pins in them, so the next scene gets new ones (and the lists forget what went).
    /// </summary>
    void SceneContainers()
    {
        if (!OldPinsContainer.IsAlive()) OldPinsContainer = new Node("OldPinsContainer");
        if (!OldPinsCanvasContainer.IsAlive()) OldPinsCanvasContainer = new Node("OldPinsCanvasContainer");
        OldPinsList.RemoveAll(n => !n.IsAlive());
        PinCanvases.RemoveAll(n => !n.IsAlive());
    }

    /// <summary>The scene build's last step: the scene's stored pins.</summary>
    public void InstantiateOldPinsAndSetLocation() => StartRoutine(GetAllPinRequest(Hub?.sceneID ?? ""));

    public IEnumerator GetAllPinRequest(string sceneID) => GetAllPinRequest(sceneID, onlyNew: false);

    /// <summary>The scene's stored pins; with <paramref name="onlyNew"/> only those not placed here yet (dropped by others since).</summary>
    IEnumerator GetAllPinRequest(string sceneID, bool onlyNew)
    {
        SceneContainers();
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(AllOperation), new GetAllPinRequest { sceneId = sceneID }, r => reply = r);
        if (reply != null && ApiCall.TryDecode<GetAllPinResponse>(reply, AllOperation, out var pins))
        {
            Gapr = pins;
            var colours = pins.response.data.pinColors;
            SceneContainers();
            foreach (var row in pins.response.data.rows)
            {
                if (onlyNew && OldPinsList.Any(n => n.IsAlive() && n.Name == "Pin" + row.pinid)) continue;
                if (colours.Count < 4) yield break;
                // One unreadable pin is left out; the others of the place still come.
                if (!TryReadPosition(row.transform, out var at))
                {
                    DebugController.LogWarning("getAllPins: pin " + row.pinid + " has no readable place");
                    continue;
                }
                // Colours are tried in the stored order 0, 2, 1, 3; a pin is placed once, with the first that matches.
                int k = ColourOrder.FirstOrDefault(i => colours[i].code == row.pincolor && !string.IsNullOrEmpty(colours[i].code), -1);
                if (k < 0) continue;
                yield return PlaceStoredPin(row, k, at);
                MakeCard(row.pinid ?? "", AuthorName(row.userid, DeploymentSettings.Current.pinAuthorEmailDomain), CardDate(row.createdat), row.message ?? "", row.avatarURL);
            }
        }
        TiltAndHide();
        if (onlyNew && _shown) foreach (var pin in OldPinsList) if (pin.IsAlive()) pin.SetActive(true);
    }

    /// <summary>
    /// The loader puts its node where its record says, when the model arrives and whenever the node is shown
    /// again: a pin's record follows the pin, or the pin would jump to its parent's origin.
    /// </summary>
    static void KeepPose(Node node)
    {
        if (node.GetComponent<ModelLoader>()?.s is not { } record) return;
        var (p, e, k) = (node.LocalPosition, node.LocalEulerAngles, node.LocalScale);
        record.position = new objectXYZ { x = p.X, y = p.Y, z = p.Z };
        record.rotate = new objectRotate { x = e.X, y = e.Y, z = e.Z };
        record.size = new objectXYZ { x = k.X, y = k.Y, z = k.Z };
    }

    IEnumerator PlaceStoredPin(Row row, int k, Vector3 at)
    {
        var node = new Node("Pin" + row.pinid);
        var loader = node.AddComponent<ModelLoader>();
        loader.s = Record(node.Name);
        yield return loader.DownloadFile(Configurations.resolveURL(Gapr!.response.data.pinColors[k].URL) ?? "", at, Vector3.One, node.Name);
        // The model is read after the download: a pin hidden before it is in would never get it.
        for (float until = Time.Now + ModelWait; node.IsAlive() && !loader._loaded && Time.Now < until;) yield return null;
        if (!node.IsAlive()) yield break;
        node.Position = at;
        if (k >= PinColorPrefabs.Count || Runtime.Templates.Instantiate(PinColorPrefabs[k], at + TemplateLift, Quaternion.Identity, node) is not { } pin) yield break;
        pin.Name = "Pin" + row.pinid;
        if (pin.GetComponent<PinOptions>() is { } options)
        {
            options.DropBtn?.SetActive(false);
            options.ViewBtn?.GetComponent<Button>()?.OnClick.AddListener(OnClick_View);
            options.p_allowedtodelete = row.allowedtodelete ?? "";
            options.userId = row.userid ?? "";
        }
        node.SetParent(OldPinsContainer, keepWorldPose: true);
        KeepPose(node);
        OldPinsList.Add(node);
    }

    // The loader places and scales its node by its record: a pin's is unit size.
    static sceneObject Record(string name) => new() { name = name, isActive = true, isVisible = true, size = new objectXYZ { x = 1, y = 1, z = 1 } };

    void MakeCard(string pinId, string author, string when, string text, string? picture)
    {
        if (Runtime.Templates.Instantiate(PinCanvasPrefab) is not { } card) return;
        card.Name = "Pin" + pinId;
        if (card.ChildCount > 0 && card.GetChild(0).GetComponent<ViewMessageScript>() is { } view)
        {
            view.pinId = pinId;
            if (view.userName != null) view.userName.Text = author;
            if (view.datetime != null) view.datetime.Text = when;
            if (view.savedMessage != null) view.savedMessage.Text = text;
            if (!string.IsNullOrEmpty(picture) && view.avatarimage != null) StartRoutine(LoadPicture(Configurations.resolveURL(picture) ?? "", view.avatarimage));
        }
        card.SetActive(false);
        card.SetParent(OldPinsCanvasContainer, keepWorldPose: true);
        PinCanvases.Add(card);
    }

    static IEnumerator LoadPicture(string url, Image image)
    {
        using var web = WebRequest.GetTexture(url);
        yield return web.Send();
        if (web.Result != WebResult.Success || web.Texture is not { } texture || !image.IsAlive()) yield break;
        image.Sprite = new Sprite(texture, new Venue.Engine.Rendering.Rect(0, 0, texture.Width, texture.Height));
    }

    void TiltAndHide()
    {
        if (OldPinsContainer == null) return;
        foreach (var pin in OldPinsContainer.Children)
        {
            pin.SetActive(false);
            pin.Rotation = Coordinates.Euler(Tilt);
            KeepPose(pin);
        }
    }

    /// <summary>The HUD's pin button: the pin options panel, toggled.</summary>
    public void TaskOnClick_Pin()
    {
        if (PinOptionsPanel == null) return;
        if (PinOptionsPanel.ActiveSelf)
        {
            PinOptionsPanel.SetActive(false);
            canvasInteractable?.SetActive(false);
            return;
        }
        if (PinOptionsPanel.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = Vector2.Zero;
        PinOptionsPanel.SetActive(true);
        canvasInteractable?.SetActive(true);
    }

    public void TaskOnClick_NotePanel()
    {
        bool show = SendNotePanel is not { ActiveSelf: true };
        SendNotePanel?.SetActive(show);
        canvasInteractable?.SetActive(show);
        PinOptionsPanel?.SetActive(false);
        if (show) PinInputField?.ActivateInputField();
    }

    public void TaskOnClick_Pin_SetPinColor(ChangePinColor pressed)
    {
        int value = (int)pressed.PinColors;
        if (value is < 0 or > 3) return;
        PinNo = value;
        foreach (var b in ColorPinBtns) Paint(b, ReferenceEquals(b, pressed) ? Color.White : Grey);
        Pin_Color = Code(pressed.PinColors);
    }

    static void Paint(ChangePinColor b, Color c)
    {
        if (b.GetComponent<Image>() is { } image) image.Color = c;
        // The caption stays readable on the white of the chosen colour (white on white it was gone).
        if (b.Node.GetComponentInChildren<Label>() is { } caption) caption.Color = c == Color.White ? Templates.Ui.Ink : Templates.Ui.Paper;
    }

    public void OnClick_SetDeleteBy(string value) => allowedtodelete = value == "owner" ? "owner" : "all";

    public void TaskOnClick_Pin_SaveNote()
    {
        message = PinInputField?.Text ?? "";
        CreatePin();
        SendNotePanel?.SetActive(false);
        canvasInteractable?.SetActive(false);
    }

    void CreatePin()
    {
        var colours = Gapr?.response.data.pinColors;
        if (isPinCreate || colours == null || PinNo >= colours.Count || PinNo >= PinColorPrefabs.Count) return;
        isPinCreate = true;
        var node = new Node(PinNo.ToString(CultureInfo.InvariantCulture));
        var loader = node.AddComponent<ModelLoader>();
        loader.s = Record(node.Name);
        loader.StartRoutine(loader.DownloadFile(Configurations.resolveURL(colours[PinNo].URL) ?? "", CarryLift, Vector3.One, node.Name));
        StartRoutine(Attach(node, PinNo));
    }

    IEnumerator Attach(Node node, int colour)
    {
        yield return Wait.Seconds(0.1f);
        var avatar = Hub?.myAvatar;
        if (!node.IsAlive() || !avatar.IsAlive())
        {
            isPinCreate = false;
            if (node.IsAlive()) Runtime.Destroy(node);
            yield break;
        }
        node.Position = avatar!.Position + CarryLift;
        node.SetParent(avatar, keepWorldPose: true);
        if (Runtime.Templates.Instantiate(PinColorPrefabs[colour], node) is not { } pin)
        {
            isPinCreate = false;
            Runtime.Destroy(node);
            yield break;
        }
        pin.Position = node.Position + NewTemplateLift;
        pin.LocalScale = Vector3.One;
        PinInstance = pin;
        if (pin.GetComponent<PinOptions>() is { } options)
        {
            options.ViewBtn?.SetActive(false);
            options.p_allowedtodelete = allowedtodelete;
            options.userId = Hub?.UserID ?? "";
            options.ViewBtn?.GetComponent<Button>()?.OnClick.AddListener(OnClick_View);
        }
        // Named by the server's number once it has stored the pin.
        node.Name = pin.Name = "Pin";
        _travelling = node;
        OldPinsList.Add(node);
        node.Rotation = Coordinates.Euler(Tilt);
        KeepPose(node);
    }

    /// <summary>The travelling pin's drop: the server stores it where its template stands now.</summary>
    public void Drop(PinOptions pin)
    {
        if (!ReferenceEquals(pin.Node.Parent, _travelling) || _travelling == null) return;
        var node = _travelling;
        _travelling = null;
        var hub = Hub;
        var request = new pinRequest
        {
            sceneId = hub?.sceneID ?? "", userId = hub?.UserID ?? "", sessionId = hub?.sessionID ?? "", msg = message,
            transform = PositionText(pin.Node.Position), pinColor = Pin_Color, allowedToDelete = pin.p_allowedtodelete,
        };
        SceneContainers();
        node.SetParent(OldPinsContainer, keepWorldPose: true);
        KeepPose(node);
        pin.DropBtn?.SetActive(false);
        isPinCreate = false;
        StartRoutine(Store(node, pin, request, message, hub?.avtarImageUrl));
    }

    IEnumerator Store(Node node, PinOptions pin, pinRequest request, string text, string? picture)
    {
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(CreateOperation), request, r => reply = r);
        pinResponse? answer = null;
        if (reply != null && ApiCall.TryDecode<pinResponse>(reply, CreateOperation, out var stored)) PinResponse = answer = stored;
        if (!node.IsAlive()) yield break;
        // A pin the server did not keep does not stay: nobody else would ever see it.
        if (answer is not { responseCode: 200, pinId: > 0 })
        {
            OldPinsList.Remove(node);
            Runtime.Destroy(node);
            yield break;
        }
        var id = answer.pinId.ToString(CultureInfo.InvariantCulture);
        node.Name = pin.Node.Name = "Pin" + id;
        pin.ViewBtn?.SetActive(true);
        MakeCard(id, AuthorName(request.userId, DeploymentSettings.Current.pinAuthorEmailDomain), CardDate(DateTime.Now), text, picture);
    }

    /// <summary>Shows the place's pins, with those other visitors dropped since this visitor arrived.</summary>
    public void ShowPins()
    {
        _shown = true;
        foreach (var pin in OldPinsList) if (pin.IsAlive()) pin.SetActive(true);
        StartRoutine(GetAllPinRequest(Hub?.sceneID ?? "", onlyNew: true));
        PinOptionsPanel?.SetActive(false);
        ShowPinsBtn?.SetActive(false);
        HidePinsBtn?.SetActive(true);
        canvasInteractable?.SetActive(false);
    }

    public void HidePins()
    {
        _shown = false;
        foreach (var pin in OldPinsList) if (pin.IsAlive()) pin.SetActive(false);
        HidePinsBtn?.SetActive(false);
        ShowPinsBtn?.SetActive(true);
        PinOptionsPanel?.SetActive(false);
        canvasInteractable?.SetActive(false);
    }

    /// <summary>Shows the card of the pin hovered last, and no other.</summary>
    public void OnClick_View()
    {
        foreach (var card in PinCanvases) if (card.IsAlive()) card.SetActive(card.Name == PinId);
    }

    /// <summary>Deletes a pin on the server (which checks who may); it leaves the scene once the server has let it go.</summary>
    public void Delete(PinOptions pin) => StartRoutine(DeletePinRequest(pin));

    IEnumerator DeletePinRequest(PinOptions pin)
    {
        var name = pin.Node.Name;
        if (!long.TryParse(name.StartsWith("Pin", StringComparison.Ordinal) ? name[3..] : "", NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) yield break;
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(DeleteOperation), new PinDeleteRequest { pinId = id }, r => reply = r);
        if (reply == null || !ApiCall.TryDecode<PinDeleteResponse>(reply, DeleteOperation, out var answer)) yield break;
        DeleteResponse = answer;
        if (answer.responseCode != 200 || pin.Node.Parent is not { } node) yield break;
        OldPinsList.Remove(node);
        Runtime.Destroy(node);
    }
}

/// <summary>A colour button of the note panel.</summary>
public sealed class ChangePinColor : Component
{
    public PinColor PinColors;
}

/// <summary>
/// One pin: turns its front to the camera, shows its view and delete buttons while the pointer rests on it or them (delete
/// only where its policy lets this visitor), and carries the drop button while it travels.
/// </summary>
public sealed class PinOptions : Component, IPointerEnterHandler
{
    /// <summary>How long the buttons stay once the pointer is on neither the pin nor them: the way up from the pin to View crosses open air.</summary>
    public const float HideDelay = 1f;

    public Node? Container, ViewBtn, DeleteBtn, DropBtn;
    public PinHandler? P_handler;
    public string p_allowedtodelete = "";
    public string userId = "";
    public WSClient? ws;
    bool _decided;
    double _pointedAt;

    protected override void OnEnable()
    {
        P_handler ??= Runtime.FindObjectOfType<PinHandler>(includeInactive: true);
        ws ??= WSClient.instance;
        if (_decided) return;
        _decided = true;
        DeleteBtn?.GetComponent<Button>()?.OnClick.AddListener(() => P_handler?.Delete(this));
        DropBtn?.GetComponent<Button>()?.OnClick.AddListener(() => P_handler?.Drop(this));
    }

    protected override void Start() =>
        DeleteBtn?.SetActive(p_allowedtodelete == "all" || (p_allowedtodelete == "owner" && userId == (ws ?? WSClient.instance)?.UserID));

    protected override void Update()
    {
        KeepOrHideButtons();
        if (Camera.Main is not { } cam || !cam.IsAlive()) return;
        var to = cam.Node.Position - Node.Position;
        // Straight above or below there is no facing to take (the look rotation has no up to keep).
        if (new Vector2(to.X, to.Z).LengthSquared() < 1e-6f) return;
        // Its canvas reads from the front: its forward points away from the camera (toward it, the buttons read mirrored).
        Node.Rotation = Coordinates.LookRotation(Vector3.Normalize(-to), Vector3.UnitY);
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (e.IsOverUi) return;
        if (P_handler != null) P_handler.PinId = Node.Name;
        Container?.SetActive(true);
        _pointedAt = Runtime.Time.TimeSinceStart;
    }

    // Hidden a moment after the pointer rests on neither the pin nor its buttons: hidden as it left the pin, the
    // buttons went before the pointer reached them, and left from the buttons (no exit of the pin) they stayed.
    void KeepOrHideButtons()
    {
        if (Container is not { ActiveSelf: true }) return;
        var now = Runtime.Time.TimeSinceStart;
        if (ColliderPointerEvents.Of(Runtime).Over is { } over && over.Node.IsChildOf(Node)
            || UISystem.Of(Runtime).Events.HoveredNodes().Any(n => n.IsChildOf(Container)))
            _pointedAt = now;
        else if (now - _pointedAt > HideDelay)
            Container.SetActive(false);
    }
}

/// <summary>A message card's fields.</summary>
public sealed class ViewMessageScript : Component
{
    public string pinId = "";
    public Image? avatarimage;
    public Label? userName, datetime, savedMessage;
}

public sealed class GetAllPinRequest
{
    public string sceneId = "";
}

public sealed class GetAllPinResponse
{
    public PinsResponse response = new();
}

public sealed class PinsResponse
{
    public PinsData data = new();
}

public sealed class PinsData
{
    public List<Row> rows = new();
    public List<PinColorInfo> pinColors = new();
}

public sealed class Row
{
    public string? userid, sessionid, message, transform, pincolor, createdat, sceneid, allowedtodelete, pinid, avatarURL, count;
}

public sealed class PinColorInfo
{
    public string? code, URL, color;
}

public sealed class pinRequest
{
    public string? sceneId, userId, sessionId, msg, transform, pinColor, allowedToDelete;
}

public sealed class pinResponse
{
    public string? status;
    public int responseCode;
    public string? responseDescription;
    public string? timestamp;
    public bool CipherMessageId;
    /// <summary>The server's number of the stored pin.</summary>
    public long pinId;
}

public sealed class PinDeleteRequest
{
    public long pinId;
}

public sealed class PinDeleteResponse
{
    public string? messageStatus, responseDescription;
    public DateTime timestamp;
    public int responseCode;
}
