using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Conversation;

/// <summary>The small canvas beside the AI bot: chat, cancel and a loading bar while an answer is awaited; it faces the viewer.</summary>
public sealed class IntegratedBotSpeechHandler : Component
{
    public Button? micButton, micButtonD, chatButton, cancelButton, botFollowButton;
    public Node? loadingBar;

    protected override void Start()
    {
        if (micButton != null) micButton.Interactable = false;
    }

    /// <summary>Waiting for an answer (mic and chat hidden, loading bar and cancel shown), or idle.</summary>
    public void Waiting(bool waiting)
    {
        micButton?.Node.SetActive(!waiting);
        chatButton?.Node.SetActive(!waiting);
        loadingBar?.SetActive(waiting);
        cancelButton?.Node.SetActive(waiting);
    }

    protected override void LateUpdate() => FaceViewer(Node);

    /// <summary>Turns a world canvas about the vertical axis so that its face is towards the main camera.</summary>
    public static void FaceViewer(Node? canvas)
    {
        if (canvas == null || Camera.Main is not { } camera) return;
        var toCamera = camera.Node.Position - canvas.Position;
        toCamera.Y = 0;
        // Looking at the camera, turned half round: the canvas's face is towards the viewer.
        if (toCamera.LengthSquared() > 1e-6f) canvas.Rotation = Coordinates.LookRotation(-System.Numerics.Vector3.Normalize(toCamera), System.Numerics.Vector3.UnitY);
    }
}
