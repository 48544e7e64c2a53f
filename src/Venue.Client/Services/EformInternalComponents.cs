using System.Collections;
using System.Text.RegularExpressions;
using Venue.Client.Core;
using Venue.Client.Interactions;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Widgets;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Text;
using Venue.Engine.UI;

namespace Venue.Client.Services;

/// <summary>
/// An untabbed form panel: its rows, the advisory e-mail and phone marks, the submission to
/// "addUserEform" (or "getCalculation" on a calculated panel), the kiosk's outcome reactions,
/// the announcement to the agent and closing. A submission that does not go through keeps the
/// panel open with everything typed and says why.
/// </summary>
public sealed class EformInternalComponents : Component
{
    public const string SelectOption = "Select Option";
    public static readonly string[] RadioChoices = ["Yes", "No"];
    const string AddOperation = "addUserEform", CalculateOperation = "getCalculation";

    public Label? _name, description, status;
    public Node? contentPanel, eForm;
    public Button? submitBtn, micButton;
    public Toggle? acceptTgl;
    /// <summary>Shown while a recording is being turned into values.</summary>
    public Node? loaderIcon;
    public bool isEditable, isCalculated, isVoiceClicked;
    /// <summary>A recording's hash set by hand, for <see cref="TestHashAudio"/>.</summary>
    public string audioHash = "";
    /// <summary>The kiosk's scene object; none on scene-level panels and their clones.</summary>
    public sceneObject? so;
    /// <summary>Row caption and value of the last submission, in row order (captions may repeat).</summary>
    public readonly List<KeyValuePair<string, string>> content = new();
    public readonly List<string> _typeData = new(), _prompt = new(), _labelName = new();
    /// <summary>True while a submission waits for its reply: the submit button is off meanwhile.</summary>
    public bool sending;

    static readonly Regex Email = new(
        @"\A(?:[a-z0-9!#$%&'*+/=?^_`{|}~-]+(?:\.[a-z0-9!#$%&'*+/=?^_`{|}~-]+)*@(?:[a-z0-9](?:[a-z0-9-]*[a-z0-9])?\.)+[a-z0-9](?:[a-z0-9-]*[a-z0-9])?)\Z",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100));
    static readonly Regex Phone = new(@"^(?!0+$)(\d{1,3}[- ]?)?(?!0+$)\d{10}$", RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100));

    protected override void Start()
    {
        if (!isCalculated && submitBtn != null) submitBtn.Interactable = false;
        acceptTgl?.OnValueChanged.AddListener(OnValueChangeAccept);
        submitBtn?.OnClick.AddListener(Submit);
        micButton?.OnClick.AddListener(StartRecording);
    }

    public void OnValueChangeAccept(bool on)
    {
        if (submitBtn != null) submitBtn.Interactable = on && !sending;
    }

    Conversation.Audio? _recorder;

    Conversation.Audio Recorder()
    {
        if (_recorder.IsAlive()) return _recorder!;
        _recorder = Node.GetComponent<Conversation.Audio>() ?? Node.AddComponent<Conversation.Audio>();
        _recorder.RecordingRefused += why => Say(why, ok: false);
        return _recorder;
    }

    /// <summary>The microphone: the first press records, the second stops and has the recording fill the rows.</summary>
    public void StartRecording() =>
        EformVoiceFilling.Press(Recorder(), Conversation.RecordingContext.EF, ref isVoiceClicked, micButton, loaderIcon, Say);

    public void StopRecording() { }

    /// <summary>Fills the rows from the recording of this hash.</summary>
    public IEnumerator SendFillEformFieldsAPIReq(string hash) =>
        EformVoiceFilling.Request(Node, contentPanel, hash, micButton, loaderIcon, Say);

    public void TestHashAudio() => StartRoutine(SendFillEformFieldsAPIReq(audioHash));

    /// <summary>The recording could not be uploaded: the microphone comes back.</summary>
    public void RecordingFailed() => EformVoiceFilling.Restore(micButton, loaderIcon, Say, EformVoiceFilling.NotSent);

    public static bool IsEmail(string text) => Email.IsMatch(text);
    public static bool IsPhone(string text) => Phone.IsMatch(text);

    public void CheckEmailValidationOnSubmit(InputField input) => Mark(input, IsEmail(input.Text));
    public void CheckPhoneValidationOnSubmit(InputField input) => Mark(input, IsPhone(input.Text));

    static void Mark(InputField input, bool ok)
    {
        var n = input.Node;
        if (n.ChildCount < 3) return;
        bool empty = input.Text.Length == 0;
        n.GetChild(1).SetActive(!empty && ok);
        n.GetChild(2).SetActive(!empty && !ok);
    }

    /// <summary>Closes the panel clone.</summary>
    public void CrossButtonDestroy(Node panel)
    {
        if (panel.IsAlive()) Runtime.Destroy(panel);
        eForm?.SetActive(false);
    }

    /// <summary>The rows' captions and values in row order, as the submission sends them.</summary>
    public List<KeyValuePair<string, string>> Collect()
    {
        var list = new List<KeyValuePair<string, string>>();
        if (contentPanel == null) return list;
        for (int i = 0; i < contentPanel.ChildCount; i++)
        {
            var row = contentPanel.GetChild(i);
            if (row.ChildCount < 2) continue;
            var key = row.GetChild(0).GetComponent<Label>()?.Text ?? row.Name;
            list.Add(new(key, ValueOf(row, isEditable)));
        }
        return list;
    }

    /// <summary>A row's value: the chosen option, the typed text or the chosen toggle's name.</summary>
    public static string ValueOf(Node row, bool editable)
    {
        var widget = row.GetChild(1);
        if (widget.GetComponent<Dropdown>() is { } d)
        {
            if (!editable) return widget.Name;
            return d.Value >= 0 && d.Value < d.Options.Count ? d.Options[d.Value].Text : "";
        }
        if (row.GetComponent<EformSearchableDropdown>() is { } list) return list._SelectedOption ?? "";
        if (widget.GetComponent<InputField>() is { } input) return input.Text;
        string value = "";
        foreach (var t in widget.GetComponentsInChildren<Toggle>(includeInactive: true)) if (t.IsOn) value = t.Node.Name;
        return value;
    }

    /// <summary>The form id a submission carries: the panel's name without the kiosk suffix.</summary>
    public string DocumentId()
    {
        var name = Node.Name;
        if (!isEditable) return name;
        return name.Replace(isCalculated ? EformsHandler.CalculatedSuffix : EformsHandler.EditableSuffix, "", StringComparison.Ordinal);
    }

    public void Submit()
    {
        if (sending) return;
        content.Clear();
        content.AddRange(Collect());
        var hub = WSClient.instance;
        var fields = content.Select(kv => new FormField { name = kv.Key, value = kv.Value }).ToList();
        object body = isCalculated
            ? new CalculatorEformPayload { formID = DocumentId(), fields = fields }
            : new FormData
            {
                documentType = _name?.Text ?? "", documentID = DocumentId(),
                userID = hub?.UserID ?? "", sceneID = hub?.sceneID ?? "", sessionID = hub?.sessionID ?? "", fields = fields,
            };
        StartRoutine(Send(body));
    }

    IEnumerator Send(object body)
    {
        sending = true;
        if (submitBtn != null) submitBtn.Interactable = false;
        Say("Sending…", ok: true);
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(isCalculated ? CalculateOperation : AddOperation), body, r => reply = r);
        sending = false;
        var outcome = Outcome(reply, out var why);
        if (outcome == null)
        {
            // Nothing went through: the visitor keeps every value and may try again.
            Say(why, ok: false);
            if (submitBtn != null) submitBtn.Interactable = isCalculated || acceptTgl?.IsOn == true;
            yield break;
        }
        SceneReactionDispatcher.PlayReactions(so, outcome, Node);
        if (outcome != "Success")
        {
            Say(why, ok: false);
            if (submitBtn != null) submitBtn.Interactable = isCalculated || acceptTgl?.IsOn == true;
            yield break;
        }
        WSClient.instance?.SendEformSubmitMessage(isEditable ? Node.Name.Replace(EformsHandler.EditableSuffix, "", StringComparison.Ordinal) : Node.Name);
        content.Clear();
        if (isCalculated)
        {
            // The result is read where it was asked for; the panel stays for another calculation.
            Say(ResultText(_lastOutput), ok: true);
            if (submitBtn != null) submitBtn.Interactable = true;
            yield break;
        }
        Confirm(status, SentText, contentPanel, acceptTgl?.Node, submitBtn?.Node, micButton?.Node, loaderIcon);
        yield return Wait.Seconds(ConfirmSeconds);
        if (Node.IsAlive()) Runtime.Destroy(Node);
    }

    public const string SentText = "Thank you, your form was sent.";
    /// <summary>How long a sent form's thanks stays before the panel closes (its close button ends it sooner).</summary>
    public const float ConfirmSeconds = 4f;

    /// <summary>The panel's rows and controls give way to <paramref name="text"/>, large in its middle, so a sent form says so where it was filled.</summary>
    public static void Confirm(Label? status, string text, params Node?[] hide)
    {
        foreach (var n in hide) n?.SetActive(false);
        if (status == null) return;
        status.Text = text;
        status.Color = Templates.Ui.Accent;
        status.FontSize = 32;
        if (status.Node.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = System.Numerics.Vector2.Zero;
            rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.X, 160);
        }
    }

    Output _lastOutput = new();

    /// <summary>
    /// A calculation in brief: each line's first value with the second column ("12 months: Monthly 2,157.41"),
    /// and a word that the whole table is on the scene's data grid.
    /// </summary>
    public static string ResultText(Output output)
    {
        var lines = output.values.Where(v => v.row.Count > 0).Select(v =>
            v.row.Count > 1 ? v.row[0] + ": " + (output.columns.Count > 1 ? output.columns[1] + " " : "") + v.row[1] : v.row[0]).ToList();
        if (lines.Count == 0) return "Calculated.";
        return string.Join("   ", lines) + "\nThe whole table is on the rates board.";
    }

    /// <summary>"Success" or "Failure" from a reply (a calculated one also fills the data grid), or null when no answer came.</summary>
    string? Outcome(ApiReply? reply, out string why)
    {
        why = "The form could not be sent: no answer from the server. Your answers are kept; please try again.";
        if (reply == null) return null;
        if (reply.httpStatus >= 400)
        {
            why = "The form could not be sent (error " + reply.httpStatus.ToString(System.Globalization.CultureInfo.InvariantCulture) + "). Your answers are kept; please try again.";
            return null;
        }
        if (isCalculated)
        {
            if (!ApiCall.TryDecode<CalculatorFormResponse>(reply, CalculateOperation, out var calc)) { why = "The server's answer could not be read. Please try again."; return null; }
            why = Describe(calc.responseDescription);
            if (calc.messageStatus != "SUCCESS") return "Failure";
            _lastOutput = calc.output;
            if (GridController.instance is { } grid)
            {
                grid.CustomValues.Clear();
                grid.CustomValues = calc.output.values;
                grid.columns = calc.output.columns;
            }
            return "Success";
        }
        if (!ApiCall.TryDecode<Response>(reply, AddOperation, out var r)) { why = "The server's answer could not be read. Please try again."; return null; }
        why = Describe(r.responseDescription);
        return r.messageStatus == "SUCCESS" ? "Success" : "Failure";
    }

    static string Describe(string? text) => string.IsNullOrWhiteSpace(text) ? "The form was not accepted." : "Not accepted: " + text;

    void Say(string text, bool ok)
    {
        if (status == null) return;
        status.Text = text;
        status.Color = ok ? Templates.Ui.Accent : Templates.Ui.Danger;
    }
}

public sealed class FormField
{
    public string name = "";
    public string value = "";
}

public sealed class FormData
{
    public string documentType = "";
    public string documentID = "";
    public string userID = "";
    public string sceneID = "";
    public string sessionID = "";
    public List<FormField> fields = new();
}

public sealed class CalculatorEformPayload
{
    public string formID = "";
    public List<FormField> fields = new();
}

public sealed class Response
{
    public string? messageStatus;
    public string? responseDescription;
    public string? timestamp;
    public int responseCode;
}

public sealed class CalculatorFormResponse
{
    public string? messageStatus;
    public string? responseDescription;
    public string? timestamp;
    public Output output = new();
    public int responseCode;
}

public sealed class Output
{
    public List<string> columns = new();
    public List<Value> values = new();
}
