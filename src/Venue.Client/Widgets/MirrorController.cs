using System.Numerics;
using Venue.Client.Core;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>
/// Makes each "mirror" object a live mirror: a copy of the mirror template whose camera draws into a
/// texture of its own that the mirror's surface shows, flipped left to right. A mirror's camera draws
/// the scene a second time, so it draws only while the mirror is in view within
/// <see cref="ViewDistance"/>, every <see cref="FrameSteps"/>th frame; otherwise the glass keeps its last picture.
/// </summary>
public sealed class MirrorController : Component
{
    public const int TextureSize = 512;
    public const float ViewDistance = 15f;
    public const int FrameSteps = 2;

    readonly List<(MeshRenderer Surface, Camera Camera)> _mirrors = new();
    int _frame;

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
            if (mirror.GetComponentInChildren<Camera>(includeInactive: true) is { } camera)
            {
                camera.TargetTexture = texture;
                if (mirror.GetComponent<MeshRenderer>() is { } glass) _mirrors.Add((glass, camera));
            }
            var scale = mirrorobject.LocalScale;
            mirror.LocalScale = new Vector3(-scale.X, scale.Y, scale.Z);
        }
        catch (Exception e) { DebugController.LogWarning("CreateMirror: " + e.Message); }
    }

    protected override void LateUpdate()
    {
        if (_mirrors.Count == 0) return;
        _mirrors.RemoveAll(m => !m.Surface.IsAlive() || !m.Camera.IsAlive());
        _frame++;
        var eye = Camera.Main;
        Frustum? view = eye != null ? new Frustum(eye.ViewProjectionMatrix) : null;
        for (int i = 0; i < _mirrors.Count; i++)
        {
            var (surface, camera) = _mirrors[i];
            // Mirrors take turns, so two never draw in the same frame.
            bool due = (_frame + i) % FrameSteps == 0;
            camera.Enabled = due && (eye == null || Sees(eye, view!.Value, surface));
        }
    }

    /// <summary>Whether the view shows the glass's front, near enough for its picture to matter.</summary>
    static bool Sees(Camera eye, Frustum view, MeshRenderer glass)
    {
        var bounds = glass.Bounds;
        var from = eye.Node.Position;
        if (Vector3.Distance(from, bounds.Center) > ViewDistance || !view.Intersects(bounds)) return false;
        // The glass faces its node's -z, the way its camera looks.
        return Vector3.Dot(from - glass.Node.Position, -glass.Node.Forward) > 0;
    }
}
