using Venue.Client.Core;
using Venue.Engine.Scene;

namespace Venue.Client.Session;

// Inbound handlers for the identity prompts an agent sends.
public sealed partial class WSClient
{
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
    }
}
