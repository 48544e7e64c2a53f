using System.Numerics;
using Venue.Client.Core;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>
/// Makes each "mirror" object a live mirror: a copy of the mirror template whose camera draws into a
/// texture of its own that the mirror's surface shows, flipped left to right.
/// </summary>
public sealed class MirrorController : Component
{
    public const int TextureSize = 1024;

    /// <summary>The mirror template: a surface with a camera in its subtree.</summary>
    public string Mirror = Templates.GardenTemplates.Mirror;

    public void CreateMirror(Node mirrorobject, Scenes.sceneObject mirrorsceneobject)
    {
        _ = mirrorsceneobject;
        try
        {
            var mirror = Runtime.Templates.Instantiate(Mirror) ?? throw new InvalidOperationException("no mirror template " + Mirror);
            mirror.SetParent(mirrorobject, keepWorldPose: true);
            // A depth buffer, unlike a plain colour target: without one the mirror's camera draws far things over near ones.
            var texture = new RenderTexture(TextureSize, TextureSize, depth: true, "Mirror");
            var material = new Material(Shader.Find("Unlit/Texture")!, "Mirror") { MainTexture = texture };
            if (mirror.GetComponent<MeshRenderer>() is { } surface) surface.SharedMaterial = material;
            if (mirror.GetComponentInChildren<Camera>(includeInactive: true) is { } camera) camera.TargetTexture = texture;
            var scale = mirrorobject.LocalScale;
            mirror.LocalScale = new Vector3(-scale.X, scale.Y, scale.Z);
        }
        catch (Exception e) { DebugController.LogWarning("CreateMirror: " + e.Message); }
    }
}
