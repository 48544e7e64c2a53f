using System.Numerics;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client;

/// <summary>
/// What the window shows while a scene has no camera of its own: a sky, a lit ground and a camera
/// looking over it. It removes itself as soon as another camera is live.
/// </summary>
public sealed class StartView : Component
{
    public const string NodeName = "StartView";

    /// <summary>Adds the view after every scene load that leaves no live camera.</summary>
    public static void Install(Runtime runtime) => runtime.Scenes.Loaded += _ => AddIfNoCamera(runtime);

    public static Node? AddIfNoCamera(Runtime runtime)
    {
        if (RenderWorld.Of(runtime).Cameras.Count > 0) return null;
        runtime.MakeCurrent();
        var root = new Node(NodeName);
        root.AddComponent<StartView>();

        var camera = new Node("Camera", root) { LocalPosition = new Vector3(0, 1.7f, -8) };
        camera.LookAt(new Vector3(0, 0.8f, 0));
        camera.AddComponent<Camera>().ClearFlags = CameraClearFlags.Skybox;

        var sun = new Node("Sun", root) { LocalRotation = Coordinates.Euler(50, -30, 0) };
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.1f;
        light.Color = new Color(1f, 0.96f, 0.9f);

        var ground = Primitives.Create(PrimitiveType.Plane, root);
        ground.Name = "Ground";
        ground.LocalScale = new Vector3(4, 1, 4);
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Standard, "Ground") { Color = new Color(0.42f, 0.5f, 0.38f) };
        return root;
    }

    protected override void LateUpdate()
    {
        foreach (var c in RenderWorld.Of(Runtime).Cameras)
            if (!c.Node.IsChildOf(Node))
            {
                Runtime.Destroy(Node);
                return;
            }
    }
}
