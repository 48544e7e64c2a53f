using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Engine.Scene;

namespace Venue.Client.Session;

// Inbound handlers for what an agent asks of one user: identity prompts, HUD buttons, the end of
// the visit and the screen-capture stream.
public sealed partial class WSClient
{
    /// <summary>Shows or hides HUD buttons by the record's permission tokens, in their order.</summary>
    public void HandleScenePermissions(CommRequest c)
    {
        try
        {
            DebugController.Log("ScenePermissions ->>" + c.subtype);
            var hud = HandleButtons.Instance ?? throw new InvalidOperationException("no HUD");
            foreach (var token in c.subtype.Split('|'))
            {
                DebugController.Log(token);
                ScenePermissionSet.Apply(hud, token);
            }
        }
        catch (Exception e)
        {
            DebugController.LogError("HandleScenePermissions: " + e.Message);
        }
    }

    /// <summary>The agent ends the visit: the HUD's leave flow with the agent's message.</summary>
    public void HandleTerminateMessage(CommRequest c)
    {
        try
        {
            (HandleButtons.Instance ?? throw new InvalidOperationException("no HUD")).TaskOnClick_Leave(HandleButtons.TerminatedMessage);
        }
        catch (Exception e)
        {
            DebugController.LogError("Terminate Called: " + e.Message);
        }
    }

    /// <summary>"start" or "stop" of the periodic screen-capture upload.</summary>
    public void StartStopStreaming(CommRequest c)
    {
        try
        {
            if (c.subtype != "start" && c.subtype != "stop") return;
            var shots = Runtime.FindObjectOfType<TakeScreenShot>(includeInactive: true) ?? throw new InvalidOperationException("no snapshot feature");
            if (c.subtype == "start") shots.StartStreamingTexture();
            else shots.StopStreamingTexture();
        }
        catch (Exception e)
        {
            DebugController.LogError("StartStopStreaming: " + e.Message);
        }
    }

    /// <summary>An agent asks for a one-time password: the panel opens and its check starts.</summary>
    public void HandleOTP(CommRequest c)
    {
        try
        {
            var otp = Runtime.FindObjectOfType<OTPHandler>(includeInactive: true) ?? throw new InvalidOperationException("no one-time password panel");
            otp.Node.SetActive(true);
            otp.StartOTPVerificationProcess();
        }
        catch (Exception e)
        {
            DebugController.LogError("HandleOTP: " + e.Message);
        }
    }

    /// <summary>An agent asks for a signature: the host's signature step is attached to "Ground".</summary>
    public void HandleSignature(CommRequest c)
    {
        try
        {
            var ground = Runtime.Find("Ground");
            if (ground == null) return;
            if (Runtime.FindObjectOfType<Signature>(includeInactive: true) == null)
            {
                ground.AddComponent<Signature>();
                DebugController.Log("Signature : Attaching the signature component");
            }
            DebugController.Log("Signature : Calling the Plugin Method from WSClient");
        }
        catch (Exception e)
        {
            DebugController.LogError("HandleSignature: " + e.Message);
        }
    }

    /// <summary>Opens the host's UAE PASS page (also the UAE PASS panel's verify button).</summary>
    public void showUAEPass()
    {
        var ground = Runtime.Find("Ground");
        if (ground == null) return;
        if (ground.GetComponent<UAEPass>() == null) ground.AddComponent<UAEPass>();
        DebugController.Log("UAEPass: Calling the first time UAE Pass page");
        Runtime.FindObjectOfType<DesktopIdentityHost>(includeInactive: true)?.OpenIdentityCheck();
    }
}
