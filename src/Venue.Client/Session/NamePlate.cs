using System.Numerics;
using Venue.Client.Player;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Session;

/// <summary>
/// The name plate above an avatar: it faces the camera and shows only near the local player.
/// </summary>
public sealed class NamePlate : Component
{
    /// <summary>Plates farther than this from the local player are hidden.</summary>
    public const float VisibleDistance = 5f;

    public Node? avatar;
    /// <summary>The plate's visible part (the name and its backing).</summary>
    public Node? DefaultNamePlateUIPanel;
    public TextMesh? nameText;
    public float distance;

    public string DisplayedName => nameText?.Text ?? "";

    public void AddParent(Node parent) => avatar = parent;

    /// <summary>Shows the name as plain text; line breaks and control characters from peers are dropped.</summary>
    public void SetName(string name)
    {
        if (nameText == null) return;
        var clean = new string(name.Where(ch => !char.IsControl(ch)).ToArray()).Trim();
        nameText.Text = clean.Length > 40 ? clean[..40] : clean;
    }

    protected override void LateUpdate()
    {
        if (avatar == null) return;
        var player = ThirdPersonController.instance;
        distance = player != null ? Vector3.Distance(player.Node.Position, Node.Position) : float.PositiveInfinity;
        DefaultNamePlateUIPanel?.SetActive(distance < VisibleDistance);
        if (Camera.Main is { } camera)
        {
            var toCamera = camera.Node.Position - Node.Position;
            if (toCamera.LengthSquared() > 1e-6f) Node.Rotation = Coordinates.LookRotation(-toCamera, Vector3.UnitY);
        }
    }
}
