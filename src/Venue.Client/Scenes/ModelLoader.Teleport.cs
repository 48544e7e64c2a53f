using System.Numerics;
using Venue.Client.Core;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Scenes;

/// <summary>The jump to a service kiosk: the player stands at the kiosk's jump point facing its model.</summary>
public partial class ModelLoader
{
    public void TeleportAvatarHere()
    {
        var player = Player.ThirdPersonController.instance;
        if (player == null || s == null) return;
        var target = new Vector3(s.jumpPoints.x, s.jumpPoints.y, s.jumpPoints.z);
        if (player.GetController() is { } controller) controller.Enabled = false;
        targetObject = Node;
        var centre = GetCenterOfTheBounds();
        var node = player.Node;
        node.Position = target;
        // Facing the model's centre on the floor, upright.
        var flat = new Vector3(centre.X - target.X, 0, centre.Z - target.Z);
        if (flat.LengthSquared() > 1e-8f) node.Rotation = Coordinates.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        node.Rotation = Coordinates.Euler(0, Coordinates.ToEuler(node.Rotation).Y, 0);
        InputState.Current.Cursor.Shape = CursorShape.Default;
        SceneManagement.instance?.SetDefaultCursor();
        Invoke(() =>
        {
            Player.ThirdPersonController.instance?.Wait();
            PerformLookat();
        }, 0.4f);
    }

    /// <summary>Shows the own avatar's view from behind, the camera point a teleport arrives with.</summary>
    public void PerformLookat() => Session.WSClient.instance?.myAvatar?.Find("LookAtFromBack")?.SetActive(true);

    /// <summary>The mean of the bounds centres of the mesh renderers under <see cref="targetObject"/>.</summary>
    public Vector3 GetCenterOfTheBounds()
    {
        if (targetObject == null)
        {
            DebugController.LogWarning("GetCenterOfTheBounds: no target object");
            return Vector3.Zero;
        }
        var renderers = targetObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        if (renderers.Count == 0)
        {
            DebugController.LogWarning("GetCenterOfTheBounds: no mesh renderer under " + targetObject.Name);
            return targetObject.Position;
        }
        var sum = Vector3.Zero;
        foreach (var r in renderers) sum += r.Bounds.Center;
        return sum / renderers.Count;
    }
}
