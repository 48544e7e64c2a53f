using System.Collections;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Tweens;

namespace Venue.Client.Services;

/// <summary>
/// The scene's services board: puts one button per service on the desk model's "Service" anchors, and
/// keeps the agent queue's hourglass over the own name plate while the visitor waits for an agent.
/// </summary>
public sealed class ServicesController : Component
{
    public const string SpawnType = "service", AnchorPrefix = "Service";
    public const float PopSeconds = 0.5f, HourGlassSeconds = 0.3f, ConnectedSeconds = 5f, RestartSeconds = 30f;
    public const float HourGlassScale = 1.5f;
    /// <summary>Above our name plate's backing (the plate faces the camera, so the hourglass does too).</summary>
    public static readonly Vector3 HourGlassOffset = new(0, 0.22f, 0);

    public string ButtonPrefab = Templates.ServicesTemplates.Button;
    public string HourGlassPrefab = Templates.ServicesTemplates.HourGlass;
    public sceneObject? s;
    public Node? servicesParentObject;
    public ServicesButton? servicesButton;
    public bool IsScheduleCalendar, IsAppointmentBooked;
    public Color ServicesThemeColor = new(0.1f, 0.22f, 0.4f);
    public Node? HourGlass;
    /// <summary>The appointment calendar the board opened last.</summary>
    public Node? AppointmentCalendar;
    /// <summary>The board's message line: the booked appointment is written there.</summary>
    public Node? MessageTxt;
    public float timerDuration;
    /// <summary>True while the countdown runs.</summary>
    public bool IsTimeEnded;
    /// <summary>The last queue answer the session brought.</summary>
    public CommRequest? c;
    public WSClient? wsClient;

    /// <summary>The spawn branch of "service": the tail loads the desk's model, whose loader then has the board dress it.</summary>
    public static void Spawn(SpawnStep step) => step.NewNode(SpawnType);

    public void CreateServices(sceneObject servicesceneobject, Node serviceobject)
    {
        try
        {
            s = servicesceneobject;
            servicesParentObject = serviceobject;
            Templates.ServicesTemplates.Register(Runtime);
            StartRoutine(BuildServiceButtons());
        }
        catch (Exception e)
        {
            DebugController.LogWarning("CreateServices: " + e.Message);
        }
    }

    IEnumerator BuildServiceButtons()
    {
        if (!servicesParentObject.IsAlive() || servicesParentObject!.ChildCount == 0 || s == null) yield break;
        // The model's own root sits under the loader's instance node.
        var model = WearableController.ModelRoot(servicesParentObject);
        MessageTxt = Templates.ServicesTemplates.Message(model);
        var anchors = model.Children.Where(n => n.Name.StartsWith(AnchorPrefix, StringComparison.Ordinal)).ToList();
        for (int k = 0; k < anchors.Count; k++)
        {
            var anchor = anchors[k];
            var root = Runtime.Templates.Instantiate(ButtonPrefab, anchor.Position, Quaternion.Identity, anchor);
            if (root == null) yield break;
            root.LocalEulerAngles = new Vector3(90, 0, 180);
            root.LocalScale = Vector3.Zero;
            var button = root.GetComponentInChildren<ServicesButton>(includeInactive: true);
            if (button == null) yield break;
            button.ServicesButtontype = ServicesButton.ButtonInputType.Service;
            button.SubServiceButton = ButtonPrefab;
            if (k == s.services.Count) break;
            button.currentService = s.services[k];
            button.Label = s.services[k].name ?? "";
            Tween.Scale(root, 1f, PopSeconds);
            if (anchor.GetComponent<MeshRenderer>() is { } mesh) mesh.Enabled = false;
        }
        yield return null;
    }

    public const string PersonaOperation = "getUserPersona";
    /// <summary>The node of the board's service icon; its services button's message text is what <see cref="TurnOffMessageTxt"/> hides.</summary>
    public Node? ServiceIcon;
    /// <summary>The last persona look-up's reply (read, applied to nothing).</summary>
    public GetPersonaResponse? personaResponse;

    /// <summary>A side-by-side calendar of no board button, with its time page.</summary>
    public void CreateCalendar()
    {
        if (Runtime.FindObjectOfType<CalendarController>(includeInactive: true) is not { } calendar) return;
        calendar.withtime = true;
        calendar.CreateCalendar(CalendarController.SideBySide, null);
    }

    /// <summary>Asks the server for the scene's personas and services.</summary>
    public void TestDynamicAPICall() => StartRoutine(GetPersonas());

    IEnumerator GetPersonas()
    {
        ApiReply? reply = null;
        var request = new GetPersonaRequest { sceneID = (wsClient ?? WSClient.instance)?.sceneID ?? "" };
        yield return ApiCall.Post(ApiCall.Platform(PersonaOperation), request, r => reply = r);
        if (reply == null || reply.httpStatus >= 400) yield break;
        if (ApiCall.TryDecode<GetPersonaResponse>(reply, PersonaOperation, out var read)) personaResponse = read;
    }

    /// <summary>The three frame parts beside the board's message line take <paramref name="colour"/>, without their texture.</summary>
    public void ChangeBoardColor(Color colour)
    {
        if (MessageTxt?.Parent is not { ChildCount: > 3 } board) return;
        var parts = Enumerable.Range(1, 3).Select(i => board.GetChild(i)).ToList();
        if (parts.Any(p => p.ChildCount == 0 || p.GetChild(0).GetComponent<MeshRenderer>()?.Material == null)) return;
        foreach (var p in parts)
        {
            var m = p.GetChild(0).GetComponent<MeshRenderer>()!.Material!;
            m.MainTexture = null;
            m.Color = colour;
            m.SetColor("emissiveFactor", colour);
        }
    }

    /// <summary>Hides the message text of the services button on the board's icon, and its holder.</summary>
    public void TurnOffMessageTxt()
    {
        if (ServiceIcon?.GetComponentInChildren<ServicesButton>(includeInactive: true) is not { } button) return;
        if (button.Node.FindInDescendants("MessageTxt") is not { } text) return;
        text.SetActive(false);
        text.Parent?.SetActive(false);
    }

    /// <summary>An agent answered the queue: an hourglass counting down from <paramref name="minutes"/>, or, with one up, the connected sequence.</summary>
    public void ShowAgentReponse(float minutes)
    {
        if (!ShowHourGlass()) return;
        timerDuration = minutes * 60f;
    }

    /// <summary>Makes the hourglass over the own name plate; false when none is made (one already up plays the connected sequence).</summary>
    public bool ShowHourGlass()
    {
        if (HourGlass.IsAlive())
        {
            StartRoutine(AgentConnectedRemoveTimer());
            return false;
        }
        Templates.ServicesTemplates.Register(Runtime);
        if (!Runtime.Templates.Has(HourGlassPrefab)) return false;
        var glass = Runtime.Templates.Instantiate(HourGlassPrefab);
        if (glass == null) return false;
        var avatar = (wsClient ?? WSClient.instance)?.myAvatar;
        if (avatar.IsAlive() && avatar!.GetComponentInChildren<NamePlate>(includeInactive: true) is { } plate)
            glass.SetParent(plate.Node, keepWorldPose: false);
        glass.LocalPosition = HourGlassOffset;
        glass.LocalScale = Vector3.Zero;
        HourGlass = glass;
        SetToken(servicesButton?.responseSuccess?.queueRequest.token_number);
        IsTimeEnded = true;
        Tween.Scale(glass, HourGlassScale, HourGlassSeconds);
        return true;
    }

    /// <summary>The token number on the hourglass.</summary>
    public void SetToken(string? token)
    {
        if (HourGlass?.Find("Background/Text")?.GetComponent<TextMesh>() is { } text) text.Text = token ?? "";
    }

    protected override void Update()
    {
        if (!IsTimeEnded) return;
        if (timerDuration > 0 && HourGlass.IsAlive())
        {
            var next = timerDuration - Runtime.Time.DeltaTime;
            // The wait is an estimate: past it, the glass turns over for another 30 s.
            if (next < 0) next = RestartSeconds;
            timerDuration = next;
            if (HourGlass!.ChildCount > 0 && HourGlass.GetChild(0).GetComponent<TextMesh>() is { } text) text.Text = Clock(next);
            return;
        }
        RemoveTimer();
    }

    /// <summary>Whole minutes and seconds, "mm:ss".</summary>
    public static string Clock(float seconds) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", MathF.Floor(seconds / 60f), MathF.Floor(seconds % 60f));

    /// <summary>The agent has the visitor: the hourglass gives way to "Success", then goes.</summary>
    public IEnumerator AgentConnectedRemoveTimer()
    {
        var glass = HourGlass;
        if (!glass.IsAlive()) yield break;
        var success = glass!.Find("Success");
        foreach (var child in glass.Children)
        {
            Tween.Kill(child);
            Tween.Scale(child, 0f, HourGlassSeconds);
        }
        if (success != null)
        {
            yield return Wait.Seconds(HourGlassSeconds);
            if (!success.IsAlive()) yield break;
            Tween.Kill(success);
            Tween.Scale(success, 2f, HourGlassSeconds);
        }
        yield return Wait.Seconds(ConnectedSeconds);
        if (ReferenceEquals(HourGlass, glass)) RemoveTimer();
    }

    /// <summary>Stops the countdown and takes the hourglass away.</summary>
    public void RemoveTimer()
    {
        IsTimeEnded = false;
        timerDuration = 0;
        if (HourGlass.IsAlive()) Runtime.Destroy(HourGlass!);
        HourGlass = null;
    }
}

/// <summary>The persona look-up: the scene whose desks are asked about.</summary>
public sealed class GetPersonaRequest
{
    public string sceneID = "";
}

public sealed class GetPersonaResponse
{
    public List<Persona> personas = new();
    public List<Service> services = new();
}

public sealed class Persona
{
    public string? _id, updatedAt, createdAt, name, description, image, createdBy, type;
    public int __v;
}
