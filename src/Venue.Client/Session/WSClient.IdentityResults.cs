using Venue.Client.Core;

namespace Venue.Client.Session;

// The host's answers to the identity checks it ran: the UAE PASS access code and the captured face.
public sealed partial class WSClient
{
    /// <summary>Host call: the UAE PASS access code (empty when the visitor did not get through).</summary>
    public void UAEPassProcessingStatus(string accessCode)
    {
        var board = Runtime.FindObjectOfType<UAEPassUIControls>();
        if (board == null) return;
        if (!string.IsNullOrEmpty(accessCode))
        {
            DebugController.Log("Calling the UAEPass API Now");
            board.StartRoutine(board.SendRequest(accessCode));
        }
        else
        {
            DebugController.Log("Failed Because access code is empty");
            board.SetFailedStateOn();
            board.StartRoutine(board.WaitAndReset());
        }
    }

    /// <summary>Host call: the captured picture's URL and its face hash, separated by "|".</summary>
    public void faceVerificationCompleted(string text)
    {
        var stand = Runtime.FindObjectOfType<BiometricController>();
        if (stand == null) return;
        var parts = (text ?? "").Split('|');
        stand.imagePath = parts[0];
        stand.hash = parts.Length > 1 ? parts[1] : "";
        stand.SetUserImage();
    }
}
