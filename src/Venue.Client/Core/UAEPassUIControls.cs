/*
 * Switches one board between idle, waiting, success and failure by showing and hiding its nodes.
 * VerifyOnClick opens the identity step and shows the waiting state; SendRequest then takes the
 * access code, posts it, shows the verdict, and starts both the reset and the scene reactions. The
 * template text of sceneObject selects one of two layouts, so sceneObject must be filled in before
 * SetTemplate runs. Cancel returns to idle and stops the routines running on this component.
 */
using System.Collections;
using Venue.Client.Scenes;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Core;

/// <summary>
/// The UAE PASS board of a scene: its verify control hands the visitor to the national digital
/// identity through the host; the access code the host returns is checked with "verifyUAEPass",
/// and the verdict shows on the board and plays the board's "SUCCESS" or "FAILURE" reactions.
/// </summary>
public sealed class UAEPassUIControls : Component, IPointerClickHandler
{
    public Button? verifyButton, cancel, cancel2, successButton, failedButton, successButton_template2, failedButton_template2;
    public Node? processing, loader, loader2;
    public sceneObject sceneObject = new();
    public PassResponse passResponse = new();

    /// <summary>
    /// A template other than "1" or "2" matches neither property: no layout is activated, the board
    /// does not turn, and WaitAndReset changes nothing.
    /// </summary>
    bool IsTemplate1 => sceneObject.template == "1";
    bool IsTemplate2 => sceneObject.template == "2";

    protected override void Start()
    {
        verifyButton?.OnClick.AddListener(VerifyOnClick);
        cancel?.OnClick.AddListener(Cancel);
        cancel2?.OnClick.AddListener(Cancel);
    }

    protected override void OnEnable()
    {
        // The verify button is hidden too, so an enabled board offers it only after
        // SetVerifyButtonOn.
        Show(verifyButton, false);
        Show(cancel, false);
        Show(cancel2, false);
        processing?.SetActive(false);
        loader?.SetActive(false);
        loader2?.SetActive(false);
    }

    protected override void Update()
    {
        if (!IsTemplate1) return;
        var camera = Camera.Main;
        if (camera == null) return;
        // A world canvas is read from behind its forward: point it away from the camera, upright.
        var away = Node.Position - camera.Node.Position;
        // The guard skips a camera within 0.001 units of the board (0.001 squared is 1e-6), where
        // there is no usable direction to look along.
        if (away.LengthSquared() > 1e-6f) Node.Rotation = Coordinates.LookRotation(away, System.Numerics.Vector3.UnitY);
    }

    /// <summary>
    /// Turns on the child of the chosen layout, index 0 or 1, and leaves the other child as it was.
    /// The collider is off for template 1, which is worked through its buttons, and on for template
    /// 2, where a click on the board itself starts the check.
    /// </summary>
    public void SetTemplate()
    {
        var collider = GetComponent<Collider>();
        if (IsTemplate1)
        {
            if (collider != null) collider.Enabled = false;
            if (Node.ChildCount > 0) Node.GetChild(0).SetActive(true);
        }
        else if (IsTemplate2)
        {
            if (collider != null) collider.Enabled = true;
            if (Node.ChildCount > 1) Node.GetChild(1).SetActive(true);
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        // A click that lands on UI in front of the board must not start a verification; the click
        // sound has already played by then.
        if (IsTemplate2 && !InputState.IsPointerOverUi) VerifyOnClick();
    }

    public void VerifyOnClick()
    {
        Show(verifyButton, false);
        Show(cancel, true);
        Show(cancel2, true);
        Session.WSClient.instance?.showUAEPass();
        processing?.SetActive(true);
        loader?.SetActive(true);
        loader2?.SetActive(true);
    }

    public void Cancel()
    {
        SetVerifyButtonOn();
        // Ends a post or reset still running on this component, which could otherwise change the
        // board after it went back to idle.
        StopAllRoutines();
    }

    public void SetVerifyButtonOn()
    {
        Show(verifyButton, true);
        Show(cancel, false);
        Show(cancel2, false);
        Show(successButton, false);
        Show(failedButton, false);
        Show(successButton_template2, false);
        Show(failedButton_template2, false);
        processing?.SetActive(false);
        loader?.SetActive(false);
        loader2?.SetActive(false);
    }

    public void SetSuccessStateOn()
    {
        Show(verifyButton, false);
        Show(failedButton, false);
        Show(failedButton_template2, false);
        Show(successButton, true);
        Show(successButton_template2, true);
        processing?.SetActive(false);
        loader?.SetActive(false);
        loader2?.SetActive(false);
    }

    public void SetFailedStateOn()
    {
        Show(verifyButton, false);
        Show(successButton, false);
        Show(successButton_template2, false);
        Show(failedButton, true);
        Show(failedButton_template2, true);
        processing?.SetActive(false);
        loader?.SetActive(false);
        loader2?.SetActive(false);
    }

    /// <summary>
    /// Must be run as a routine, with the code the host returned; a null code is sent as empty
    /// text.
    /// </summary>
    public IEnumerator SendRequest(string accessCode)
    {
        var request = new PassRequest
        {
            code = accessCode ?? "",
            redirect_uri = Configurations.Join(Configurations.baseURL, "processing.html"),
            session_id = SessionIdentity.sessionID,
            user_id = SessionIdentity.UserID,
        };
        ApiReply? reply = null;
        yield return StartRoutine(ApiCall.Post(ApiCall.Platform("verifyUAEPass"), request, r => reply = r));
        // Without a decodable reply the routine ends here, before passResponse, the board or the
        // scene nodes are touched.
        if (reply == null || !ApiCall.TryDecode<PassResponse>(reply, "verifyUAEPass", out var response)) yield break;
        passResponse = response;
        // Only the exact text "SUCCESS" counts; any other status in a decoded reply shows the
        // failure state.
        bool success = response.messageStatus == ResponseEnvelope.Success;
        if (success) SetSuccessStateOn(); else SetFailedStateOn();
        // Keeps the verdict on view for half a second before the reset and the reactions.
        yield return Wait.Seconds(0.5f);
        // Both layouts return to their idle state after a verdict, the billboard as well.
        StartRoutine(WaitAndReset());
        SetReactionsForUAEPass(success ? "SUCCESS" : "FAILURE");
    }

    public IEnumerator WaitAndReset()
    {
        // Puts the reset off to a later frame than the one that started it.
        yield return null;
        if (IsTemplate2)
        {
            // Template 2 needs no verify button back, because its collider takes the next click;
            // only its verdict, loader and cancel control are hidden.
            Show(successButton_template2, false);
            Show(failedButton_template2, false);
            loader2?.SetActive(false);
            Show(cancel2, false);
        }
        else if (IsTemplate1)
        {
            SetVerifyButtonOn();
        }
    }

    public void SetReactionsForUAEPass(string type)
    {
        var nodes = SceneManagement.instance?.sceneObjects;
        if (nodes == null) return;
        foreach (var reaction in sceneObject.reaction)
        {
            // Case is ignored, so a reaction typed "success" answers to "SUCCESS". Within a
            // reaction, activation runs first, so a node named in both lists ends up inactive.
            if (!string.Equals(reaction.type, type, StringComparison.OrdinalIgnoreCase)) continue;
            foreach (var a in reaction.activate) SetNamed(nodes, a.name, true);
            foreach (var d in reaction.deActivate) SetNamed(nodes, d.name, false);
        }
    }

    static void SetNamed(Node?[] nodes, string? name, bool active)
    {
        if (string.IsNullOrEmpty(name)) return;
        // Names need not be unique: every live node with this name is switched, and destroyed
        // entries are skipped.
        foreach (var n in nodes)
            if (n.IsAlive() && n!.Name == name) n.SetActive(active);
    }

    static void Show(Component? c, bool on) => c?.Node.SetActive(on);
}
