/*
 * Runs a form whose rows all sit in one content panel and are split among tabs by showing and
 * hiding them. Start wires the controls and opens the tab of order 1, so sceneResponse and
 * tabIDContainers have to be filled before it runs. Submit reads the rows through Collect, packs
 * them into a FormData and hands that to the Send routine, which holds the sending flag while the
 * request is out. A failed or refused submission leaves the panel open with a message in status;
 * an accepted one shows a confirmation and then destroys the node. Voice filling is passed on to
 * EformVoiceFilling, which reports back through Say.
 */
using System.Collections;
using System.Globalization;
using Venue.Client.Core;
using Venue.Client.Interactions;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Services;

/// <summary>
/// A tabbed form panel: tab buttons in order, the current tab's rows, submit and acceptance on the last
/// tab only; every row of every tab is submitted with its tab id. A submission that does not go
/// through keeps the panel and its values and says why.
/// </summary>
public sealed class ComplexEformsInternalComponents : Component
{
    const string AddOperation = "addUserEform";
    public Label? _name, description, headerText, status;
    public Node? contentPanel, tabContentPanel;
    public Button? submitBtn, micButton;
    public Toggle? acceptTgl;
    public Node? loaderIcon;
    public bool isVoiceClicked;
    public Color colorSimple = new(0.3f, 0.42f, 0.58f, 1f), colorHover = new(0.85f, 0.9f, 0.97f, 1f);
    public bool isEditable;
    public sceneObject? so;
    public sceneResponse sceneResponse = new();
    public readonly List<TabIDContainer> tabIDContainers = new();
    public readonly List<KeyValueIDPair> content = new();
    public bool sending;

    protected override void Start()
    {
        submitBtn?.OnClick.AddListener(Submit);
        micButton?.OnClick.AddListener(StartRecording);
        acceptTgl?.OnValueChanged.AddListener(OnValueChangeAccept);
        // Submitting stays locked until the acceptance toggle changes to on and
        // OnValueChangeAccept enables the button.
        if (submitBtn != null) submitBtn.Interactable = false;
        foreach (var t in tabIDContainers)
        {
            var tab = t;
            tab.button.OnClick.AddListener(() => SetTabsOnClick(tab.button, tab.tabId));
        }
        // When no container belongs to a tab of order 1, no tab is selected here and the rows stay
        // as they were built.
        if (tabIDContainers.FirstOrDefault(t => OrderOf(t.tabId) == 1) is { } first) SetTabsOnClick(first.button, first.tabId);
    }

    /// <summary>
    /// An id that matches no tab yields int.MaxValue, so it cannot pass for the tab of order 1 that
    /// Start looks for.
    /// </summary>
    int OrderOf(string tabId) => sceneResponse.eforms.SelectMany(d => d.tabs).FirstOrDefault(t => t.id == tabId)?.order ?? int.MaxValue;

    /// <summary>
    /// Ticking the box during a request does not enable the button; Send reads the toggle again
    /// once a submission has failed.
    /// </summary>
    public void OnValueChangeAccept(bool on)
    {
        if (submitBtn != null) submitBtn.Interactable = on && !sending;
    }

    /// <summary>Makes a tab current: its rows (matched by caption) shown, header and colours, submit controls on the last tab.</summary>
    public void SetTabsOnClick(Button button, string tabId)
    {
        // Rows carry no tab reference that is read here, so a row's node name must equal its
        // field's label. If the tab's fields are "Name" and "City", the rows of those names are
        // shown and the others hidden.
        var labels = sceneResponse.eforms.SelectMany(d => d.fields).Where(f => f.tabID == tabId).Select(f => f.label).ToHashSet();
        // A tab id without fields leaves the rows as they are instead of hiding them all.
        if (labels.Count > 0 && contentPanel != null)
            for (int i = 0; i < contentPanel.ChildCount; i++)
            {
                var row = contentPanel.GetChild(i);
                row.SetActive(labels.Contains(row.Name));
            }
        if (sceneResponse.eforms.SelectMany(d => d.tabs).FirstOrDefault(t => t.id == tabId) is { } tab)
        {
            if (headerText != null) headerText.Text = tab.tabName ?? "";
            foreach (var t in tabIDContainers)
            {
                bool current = t.tabId == tabId;
                if (t.button.TargetGraphic is Image img) img.Color = current ? colorHover : colorSimple;
                if (t.button.Node.GetComponentInChildren<Label>() is { } caption) caption.Color = current ? new Color(0, 0, 0, 1) : new Color(1, 1, 1, 1);
            }
        }
        // The last tab is found by node name, not by its order value: the pressed button's name
        // must match the last child of tabContentPanel. Without that panel, or with no children in
        // it, the submit controls are hidden.
        bool last = tabContentPanel != null && tabContentPanel.ChildCount > 0 && tabContentPanel.GetChild(tabContentPanel.ChildCount - 1).Name == button.Node.Name;
        submitBtn?.Node.SetActive(last);
        acceptTgl?.Node.SetActive(last);
    }

    Conversation.Audio? _recorder;

    /// <summary>
    /// The early return keeps the refusal handler from being added again on each press; it is
    /// attached only when a recorder is first picked up or replaces a dead one.
    /// </summary>
    Conversation.Audio Recorder()
    {
        if (_recorder.IsAlive()) return _recorder!;
        _recorder = Node.GetComponent<Conversation.Audio>() ?? Node.AddComponent<Conversation.Audio>();
        _recorder.RecordingRefused += why => Say(why, Templates.Ui.Danger);
        return _recorder;
    }

    /// <summary>The microphone: the first press records, the second stops and has the recording fill the rows of every tab.</summary>
    public void StartRecording() =>
        EformVoiceFilling.Press(Recorder(), Conversation.RecordingContext.CEF, ref isVoiceClicked, micButton, loaderIcon, Say);

    public void StopRecording() { }

    public IEnumerator SendFillEformFieldsAPIReq(string hash) =>
        EformVoiceFilling.Request(Node, contentPanel, hash, micButton, loaderIcon, Say);

    /// <summary>The recording could not be uploaded: the microphone comes back.</summary>
    public void RecordingFailed() => EformVoiceFilling.Restore(micButton, loaderIcon, Say, EformVoiceFilling.NotSent);

    /// <summary>An agent's tab change: as a click on that tab's button.</summary>
    public void SetTabFromFillingSection(string tabId)
    {
        if (tabIDContainers.FirstOrDefault(t => t.tabId == tabId) is { } tab) SetTabsOnClick(tab.button, tabId);
    }

    public void CrossButtonDestroy(Node panel)
    {
        if (panel.IsAlive()) Runtime.Destroy(panel);
    }

    /// <summary>
    /// Reads the rows by position, whether shown or hidden, so the answers of tabs out of view are
    /// included. A row needs three children: the caption at 0 and, at 2, a node whose name is the
    /// tab id. Shorter rows are skipped, and a row without a caption label goes by its node name.
    /// </summary>
    public List<KeyValueIDPair> Collect()
    {
        var list = new List<KeyValueIDPair>();
        if (contentPanel == null) return list;
        for (int i = 0; i < contentPanel.ChildCount; i++)
        {
            var row = contentPanel.GetChild(i);
            if (row.ChildCount < 3) continue;
            list.Add(new KeyValueIDPair
            {
                key = row.GetChild(0).GetComponent<Label>()?.Text ?? row.Name,
                value = EformInternalComponents.ValueOf(row, isEditable),
                id = row.GetChild(2).Name,
            });
        }
        return list;
    }

    public void Submit()
    {
        if (sending) return;
        // A failed submission leaves its answers in content, so they are cleared first or a retry
        // would send each one twice.
        content.Clear();
        content.AddRange(Collect());
        var hub = WSClient.instance;
        var name = Node.Name;
        // The document id is the part of the node's name before the first underscore: "F12_copy"
        // has its cut at 3 and gives "F12", while a name without an underscore is used whole.
        int cut = name.IndexOf('_');
        StartRoutine(Send(new FormData
        {
            documentType = _name?.Text ?? "", documentID = cut < 0 ? name : name[..cut],
            userID = hub?.UserID ?? "", sessionID = hub?.sessionID ?? "",
            fields = content.Select(kv => new Fields { name = kv.key, value = kv.value, tabID = kv.id }).ToList(),
            sceneID = hub?.sceneID ?? "",
        }));
    }

    IEnumerator Send(FormData body)
    {
        sending = true;
        if (submitBtn != null) submitBtn.Interactable = false;
        Say("Sending…", Templates.Ui.Accent);
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(AddOperation), body, r => reply = r);
        // Cleared before the reply is judged, so the failure paths below leave Submit able to run
        // again.
        sending = false;
        // This text stands when no reply came; the branches below replace it for an error status,
        // such as "(error 503)", or for an unreadable answer. Only a reply with a status below 400
        // is decoded into r.
        string why = "The form could not be sent: no answer from the server. Your answers are kept; please try again.";
        Response? r = null;
        if (reply != null && reply.httpStatus >= 400)
            why = "The form could not be sent (error " + reply.httpStatus.ToString(CultureInfo.InvariantCulture) + "). Your answers are kept; please try again.";
        else if (reply != null && !ApiCall.TryDecode(reply, AddOperation, out r)) why = "The server's answer could not be read. Please try again.";
        if (r == null)
        {
            Say(why, Templates.Ui.Danger);
            // The toggle may have changed during the request, so the button follows its present
            // state; without a toggle it stays disabled.
            if (submitBtn != null) submitBtn.Interactable = acceptTgl?.IsOn == true;
            yield break;
        }
        bool ok = r.messageStatus == "SUCCESS";
        // Reactions run for a decoded answer of either outcome, but not when the request itself
        // failed, since that path has already ended.
        SceneReactionDispatcher.PlayReactions(so, ok ? "Success" : "Failure", Node);
        if (!ok)
        {
            Say(string.IsNullOrWhiteSpace(r.responseDescription) ? "The form was not accepted." : "Not accepted: " + r.responseDescription, Templates.Ui.Danger);
            if (submitBtn != null) submitBtn.Interactable = acceptTgl?.IsOn == true;
            yield break;
        }
        WSClient.instance?.SendEformSubmitMessage(Node.Name);
        content.Clear();
        EformInternalComponents.Confirm(status, EformInternalComponents.SentText, contentPanel, tabContentPanel, headerText?.Node, acceptTgl?.Node, submitBtn?.Node, micButton?.Node, loaderIcon);
        yield return Wait.Seconds(EformInternalComponents.ConfirmSeconds);
        // The panel can be closed during the wait, so it is checked before it is destroyed.
        if (Node.IsAlive()) Runtime.Destroy(Node);
    }

    /// <summary>
    /// Gives EformVoiceFilling a yes-or-no form of Say, so that it need not know the colours.
    /// </summary>
    void Say(string text, bool ok) => Say(text, ok ? Templates.Ui.Accent : Templates.Ui.Danger);

    /// <summary>
    /// A panel without a status label drops the message silently.
    /// </summary>
    void Say(string text, Color color)
    {
        if (status == null) return;
        status.Text = text;
        status.Color = color;
    }

    /// <summary>
    /// One answer as it is posted; tabID is filled from the id of the matching KeyValueIDPair.
    /// </summary>
    public sealed class Fields
    {
        public string name = "";
        public string value = "";
        public string tabID = "";
    }

    public sealed class FormData
    {
        public string documentType = "";
        public string documentID = "";
        public string userID = "";
        public string sessionID = "";
        public List<Fields> fields = new();
        public string sceneID = "";
    }
}

/// <summary>
/// Ties a tab's button to the id by which SetTabsOnClick finds the tab's fields and header.
/// </summary>
public sealed class TabIDContainer
{
    public required Button button;
    public required sceneResponse sceneResponse;
    public required string tabId;
}

/// <summary>
/// A row's caption, answer and tab id, as Collect reads them and before Submit turns them into
/// Fields.
/// </summary>
public sealed class KeyValueIDPair
{
    public string key = "";
    public string value = "";
    public string id = "";
}
