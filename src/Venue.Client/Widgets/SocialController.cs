/*
 * Builds a row of clickable network icons from the scene record in s and keeps them laid out and
 * turned. Awake claims the shared instance and makes sure the node has a grid; StartProcess, which
 * needs s to be filled first, then creates one icon per enabled network. Update runs the layout
 * again every frame and resets each living icon's rotation.
 */
using System.Numerics;
using Venue.Client.Scenes;
using Venue.Engine.Physics;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>
/// The scene's social-links board: one 3D icon per network a "social" object enables, laid out in a
/// grid on this node and turned to face the room; each icon opens the network's address.
/// </summary>
public sealed class SocialController : Component
{
    /// <summary>
    /// Claimed in Awake and released in OnDestroy only if it still points here, so a board being
    /// destroyed cannot clear another one's claim.
    /// </summary>
    public static SocialController? instance;

    public sceneObject s = new();
    public Node? parentGrid;
    public Node? faceObject, linkedInObject, twitObject, instaObject, youtubeObject, whatsappObject, tiktokObject;

    protected override void Awake()
    {
        ClaimRuntimeSingleton(ref instance);
        parentGrid ??= Node;
        if (Node.GetComponent<GridLayout3D>() == null) Node.AddComponent<GridLayout3D>().CellSize = new Vector3(4, 0, 0);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Places the board and adds a new set of icons. Nothing here removes icons from an earlier
    /// call.
    /// </summary>
    public void StartProcess()
    {
        Node.Position = s.position.ToVector();
        Node.LocalEulerAngles = s.rotate is { } r ? new Vector3(r.x, r.y, r.z) : Vector3.Zero;
        // Each row ends with a callback that stores the finished icon in its own field, which lets
        // a single loop serve all the networks.
        var social = s.social;
        var networks = new (bool On, string? Address, string? Model, string Name, Action<Node> Keep)[]
        {
            (social.facebookCheck, social.facebookHandle, social.facebookGlb, "Facebook", n => faceObject = n),
            (social.linkedinCheck, social.linkedinHandle, social.linkedinGLB, "LinkedIn", n => linkedInObject = n),
            (social.twitterCheck, social.twitterHandle, social.twitterGlb, "Twitter", n => twitObject = n),
            (social.instagramCheck, social.instagramHandle, social.instagramGlb, "Instagram", n => instaObject = n),
            (social.youtubeCheck, social.youtubeHandle, social.youtubeGlb, "Youtube", n => youtubeObject = n),
            (social.whatsappCheck, social.whatsappHandle, social.whatsappGLB, "Whatsapp", n => whatsappObject = n),
            (social.tiktokCheck, social.tiktokHandle, social.tiktokGLB, "Tiktok", n => tiktokObject = n),
        };
        // The record's x size is used for all three axes, so icons scale evenly and its y and z
        // are ignored.
        float x = s.size.x;
        foreach (var network in networks)
        {
            if (!network.On) continue;
            var icon = new Node(network.Name);
            var loader = icon.AddComponent<ModelLoader>();
            loader.s = new sceneObject
            {
                name = network.Name, type = "social", _id = s._id, glbURL = network.Model,
                position = new objectXYZ(), size = new objectXYZ { x = x, y = x, z = x }, isActive = true, isVisible = true,
            };
            loader.socialRedirectURL = network.Address ?? "";
            // Without a model address nothing is downloaded, but the icon still gets its collider
            // and link.
            if (!string.IsNullOrEmpty(network.Model)) loader.StartRoutine(loader.DownloadFile(network.Model, Vector3.Zero, Vector3.One, network.Name));
            SceneManagement.instance?.externalItem.Add(icon);
            icon.SetParent(parentGrid ?? Node, keepWorldPose: false);
            icon.AddComponent<LayoutElement3D>().Size = new Vector3(1.2f, 2.2f, 1f);
            var box = icon.AddComponent<BoxCollider>();
            box.Size = new Vector3(1, 2, 1);
            // With a height of 2, this centre makes the box reach from -0.5 to 1.5 in y.
            box.Center = new Vector3(0, 0.5f, 0);
            icon.AddComponent<SocialControls>().redirectUrl = network.Address ?? "";
            network.Keep(icon);
        }
    }

    /// <summary>
    /// The rotation is set after the layout has run, so it has the last word in each frame.
    /// Networks that are not enabled have null fields and are skipped.
    /// </summary>
    protected override void Update()
    {
        Node.GetComponent<GridLayout3D>()?.Relayout();
        foreach (var icon in new[] { faceObject, linkedInObject, twitObject, instaObject, youtubeObject, whatsappObject, tiktokObject })
            if (icon.IsAlive()) icon!.LocalEulerAngles = new Vector3(0, -90, 0);
    }
}
