using System.Numerics;
using Venue.Client.Scenes;
using Venue.Engine.CameraRig;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Player;

/// <summary>
/// The arrival camera: an overhead view over the scene while it loads, then a blend to the camera that
/// follows the player. The follow camera takes the newest player's "CameraTarget".
/// </summary>
public sealed class CameraStateDriver : Component
{
    public const int OverheadPriority = 20, FollowPriority = 10;
    public static CameraStateDriver? instance;

    public Camera? mainCamera;
    public VirtualCamera? overheadCamera;
    public VirtualCamera? followCamera;
    /// <summary>"OverHeadCamera" while the overhead view is live, "PlayerFollow" after.</summary>
    public string state = "PlayerFollow";
    /// <summary>Where the overhead view stands when the scene names no camera point.</summary>
    public Vector3 defaultOverheadPosition = new(0, 14, -16);
    public Vector3 defaultOverheadEuler = new(40, 0, 0);

    protected override void Awake()
    {
        ClaimRuntimeSingleton(ref instance);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The scene's camera point; an axis that is empty or no number counts as 0; all three empty: the built-in overhead cut.</summary>
    public void SetCameraOverheadPosition(CameraSpawnPoints c)
    {
        if (mainCamera != null) mainCamera.Enabled = true;
        if (overheadCamera == null) return;
        if (string.IsNullOrEmpty(c.x) && string.IsNullOrEmpty(c.y) && string.IsNullOrEmpty(c.z))
        {
            overheadCamera.Node.Position = defaultOverheadPosition;
            overheadCamera.Node.Rotation = Coordinates.Euler(defaultOverheadEuler);
        }
        else
        {
            overheadCamera.Node.Position = SceneManagement.ParseVector3(c.x, c.y, c.z, Vector3.Zero);
            var e = SceneManagement.ParseVector3(c.rotateX, c.rotateY, c.rotateZ, Vector3.Zero);
            overheadCamera.Node.Rotation = Coordinates.Euler(e);
        }
        overheadCamera.Priority = OverheadPriority;
        state = "OverHeadCamera";
        mainCamera?.Node.GetComponent<CameraBrain>()?.Cut();
    }

    /// <summary>Hands over from the overhead view to the follow camera with the brain's blend.</summary>
    public void SetCameraFollow()
    {
        if (mainCamera != null) mainCamera.Enabled = true;
        if (overheadCamera != null) overheadCamera.Priority = 0;
        state = "PlayerFollow";
    }

    protected override void LateUpdate()
    {
        var player = ThirdPersonController.instance;
        if (followCamera == null || player == null || !player.IsAlive()) return;
        // An avatar change points the camera at its loading effect until the new avatar stands.
        if (Session.WSClient.instance?.vfxObject.IsAlive() == true) return;
        var target = player.Node.Find("CameraTarget");
        if (!ReferenceEquals(followCamera.Follow, target)) followCamera.Follow = target;
        if (player.FollowCineCam == null) player.FollowCineCam = followCamera;
    }
}
