/*
 * Builds the node trees for the visitor's own player and for the remote twins, plus the camera
 * rig. Register stores the two character builders in the runtime's template registry, while
 * BuildCameraRig returns its driver to the caller. Both characters get their collision shape from
 * Controller and their look from Body, so a change in either helper alters both. Body and
 * SitMarker destroy colliders through Runtime.Current, so a current runtime must exist before a
 * character is built.
 */
using System.Numerics;
using Venue.Client.Player;
using Venue.Engine.Audio;
using Venue.Engine.CameraRig;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Templates;

/// <summary>
/// The own player and the remote twin templates, and the camera rig the player is seen through: the
/// main camera with its brain, "PlayerFollowCamera" and the overhead arrival camera.
/// </summary>
public static class PlayerTemplate
{
    public const string PlayerName = "Player", TwinName = "OtherPlayer", SitMarkerName = "SitMarker";
    /// <summary>
    /// Used for the camera target of both player and twin, so the two stay at the same height above
    /// the root.
    /// </summary>
    public static readonly Vector3 CameraTargetOffset = new(0, 1.375f, 0);

    public static void Register(Runtime runtime)
    {
        // The builders are passed as delegates, so registering creates no nodes.
        runtime.Templates.Register(PlayerName, BuildPlayer);
        runtime.Templates.Register(TwinName, BuildTwin);
    }

    /// <summary>
    /// Makes a new material per call, so recolouring one part leaves the others as they are.
    /// </summary>
    static Material Lit(Color c) => new(Shader.Standard) { Color = c };

    /// <summary>A body that stands in until the visitor's avatar model is loaded into the player.</summary>
    static Node Body(Node root, Color color)
    {
        var body = Primitives.Create(PrimitiveType.Capsule, root);
        body.Name = "Body";
        body.LocalPosition = new Vector3(0, 0.9f, 0);
        body.LocalScale = new Vector3(0.56f, 0.9f, 0.56f);
        // The CharacterController on the root supplies the collision shape; a second collider
        // inside it would move along with the character and get in its way.
        Runtime.Current!.DestroyImmediate(body.GetComponent<CapsuleCollider>()!);
        body.GetComponent<MeshRenderer>()!.SharedMaterial = Lit(color);
        var nose = Primitives.Create(PrimitiveType.Cube, body);
        nose.Name = "Front";
        // The nose is a child of the scaled body, so these are body units: 0.45 forward becomes
        // 0.45 × 0.56 = 0.252, and 0.45 up becomes 0.9 + 0.45 × 0.9 = 1.305 above the root. It
        // shows which way the figure faces, +z.
        nose.LocalPosition = new Vector3(0, 0.45f, 0.45f);
        nose.LocalScale = new Vector3(0.5f, 0.15f, 0.3f);
        Runtime.Current!.DestroyImmediate(nose.GetComponent<BoxCollider>()!);
        nose.GetComponent<MeshRenderer>()!.SharedMaterial = Lit(new Color(0.15f, 0.15f, 0.2f));
        return body;
    }

    static CharacterController Controller(Node root)
    {
        var cc = root.AddComponent<CharacterController>();
        // Takes the height from the same constant that BuildPlayer copies into inputs.height, so
        // collider and input state begin in agreement.
        cc.Height = ThirdPersonController.StandingHeight;
        cc.Radius = 0.28f;
        cc.Center = new Vector3(0, 0.93f, 0);
        cc.StepOffset = 0.25f;
        cc.SkinWidth = 0.02f;
        return cc;
    }

    public static Node BuildPlayer()
    {
        var root = new Node(PlayerName) { Tag = "Player" };
        Controller(root);
        Body(root, new Color(0.95f, 0.62f, 0.18f));
        var target = new Node("CameraTarget", root) { LocalPosition = CameraTargetOffset };
        new Node("LookAtFromBack", root) { LocalPosition = new Vector3(0, 1.6f, -2f) };
        // Top, right and look position sit one unit above the root; the side cameras add their own
        // offsets to that.
        var top = new Node("TopCameraParent", root) { LocalPosition = new Vector3(0, 1f, 0) };
        var right = new Node("RightCameraParent", root) { LocalPosition = new Vector3(0, 1f, 0) };
        var lookPos = new Node("RightViewLookPos", root) { LocalPosition = new Vector3(0, 1f, 0) };

        var inputs = root.AddComponent<StarterAssetsInputs>();
        inputs.height = ThirdPersonController.StandingHeight;
        var tpc = root.AddComponent<ThirdPersonController>();
        tpc.OrbitTarget = target;
        tpc.TopViewCamTarget = top;
        tpc.RightViewLookPos = lookPos;
        // Puts the camera 1 + 12 = 13 above the root, looking down at the target at 1.375. The
        // -0.01 in z keeps the view from being exactly vertical, where a look-at rotation has no
        // defined heading.
        tpc.TopViewCineCam = SideCamera(top, "TopViewCamera", new Vector3(0, 12f, -0.01f), target);
        // With no height in the offset, the camera is level with RightViewLookPos, both at 1, and
        // views the player side-on from 8 units along x.
        tpc.RightViewCineCam = SideCamera(right, "RightViewCamera", new Vector3(8f, 0f, 0f), lookPos);
        var seats = root.AddComponent<ClickToMovePlayer>();
        seats.InstanceSitMarker = SitMarker(root);
        root.AddComponent<AudioSource>();
        Games.HitPunch.AddTo(root);
        return root;
    }

    static VirtualCamera SideCamera(Node parent, string name, Vector3 offset, Node lookAt)
    {
        var cam = new Node(name, parent).AddComponent<VirtualCamera>();
        cam.Priority = 0;
        cam.Body = FollowMode.Orbital;
        // The camera node is a child of the node it follows, so parent serves as both owner and
        // follow target.
        cam.Follow = parent;
        cam.FollowOffset = offset;
        cam.Heading.InputAxisName = "";
        cam.Aim = AimMode.LookAt;
        cam.LookAt = lookAt;
        return cam;
    }

    static Node SitMarker(Node player)
    {
        var marker = Primitives.Create(PrimitiveType.Cylinder, player);
        marker.Name = SitMarkerName;
        // Asks for the base Collider type, so the removal does not depend on which shape the
        // cylinder primitive carries. The marker is then purely visual and cannot block the player
        // it hangs under.
        Runtime.Current!.DestroyImmediate(marker.GetComponent<Collider>()!);
        marker.LocalScale = new Vector3(0.7f, 0.01f, 0.7f);
        marker.GetComponent<MeshRenderer>()!.SharedMaterial = Lit(new Color(0.2f, 0.85f, 1f));
        // Starts hidden; ClickToMovePlayer holds the reference through InstanceSitMarker.
        marker.SetActive(false);
        return marker;
    }

    public static Node BuildTwin()
    {
        // Unlike the player, a twin has no "Player" tag, side cameras, seat handling or sit
        // marker, and its movement components are the controlled variants.
        var root = new Node(TwinName);
        Controller(root);
        Body(root, new Color(0.35f, 0.55f, 0.95f));
        new Node("CameraTarget", root) { LocalPosition = CameraTargetOffset };
        root.AddComponent<StarterAssetInputsControlled>();
        root.AddComponent<ThirdPersonControlled>();
        return root;
    }

    /// <summary>The main camera, its brain, the follow camera and the overhead camera; kept across scenes.</summary>
    public static CameraStateDriver BuildCameraRig()
    {
        // The flag sits on the rig's root, with both cameras and the driver beneath it or on it.
        var rig = new Node("CameraRig") { KeepAcrossScenes = true };
        var camNode = new Node("Main Camera", rig) { Tag = Camera.MainCameraTag };
        var camera = camNode.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.NearClipPlane = 0.1f;
        // Off until a scene is built: the start view shows until then.
        camera.Enabled = false;
        var brain = camNode.AddComponent<CameraBrain>();
        brain.DefaultBlend = new CameraBlend(BlendStyle.EaseInOut, 1.5f);
        camNode.AddComponent<AudioListener>();
        // The HUD's UI camera draws the command ring (the UI layer) over the main camera's view.
        camera.CullingMask &= ~(1 << Layers.UI);
        // As a child of the main camera with no offset, it shares that viewpoint. Clearing only
        // depth keeps the picture already drawn, and its mask is exactly the layer removed from
        // the main camera, so the two masks must change together.
        var ui = new Node("UI Camera", camNode).AddComponent<Camera>();
        ui.ClearFlags = CameraClearFlags.Depth;
        ui.CullingMask = 1 << Layers.UI;
        ui.Enabled = false;
        camNode.AddComponent<UiCameraFollower>().uiCamera = ui;

        var follow = new Node("PlayerFollowCamera", rig).AddComponent<VirtualCamera>();
        follow.Priority = CameraStateDriver.FollowPriority;
        follow.Body = FollowMode.ThirdPerson;
        follow.ShoulderOffset = new Vector3(0.5f, 0.1f, 0);
        follow.CameraDistance = 4f;
        follow.CameraRadius = 0.2f;
        // Must match the tag BuildPlayer sets on the root, or the player's own body could count as
        // an obstacle between camera and target.
        follow.IgnoreTag = "Player";
        follow.IgnoreCharacters = true;
        follow.CameraCollisionFilter = Layers.DefaultRaycastMask;
        follow.Lens = LensMode.Inherit;

        var overhead = new Node("OverHeadCamera", rig).AddComponent<VirtualCamera>();
        overhead.Priority = 0;

        // The camera references are assigned after AddComponent returns, so driver code that runs
        // during the add cannot rely on them.
        var driver = rig.AddComponent<CameraStateDriver>();
        driver.mainCamera = camera;
        driver.followCamera = follow;
        driver.overheadCamera = overhead;
        return driver;
    }
}
