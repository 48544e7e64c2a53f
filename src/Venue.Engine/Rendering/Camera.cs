using System.Numerics;
using Venue.Engine.Loop;
using Venue.Engine.Scene;

namespace Venue.Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view of the world: perspective or orthographic, drawn in ascending <see cref="Depth"/> into the
/// window or into <see cref="TargetTexture"/>. It looks along its node's +Z with +Y up. Screen points
/// are pixels from the bottom-left corner of the window (or target texture), y up; a screen point's z is
/// the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public bool Orthographic;
    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize = 5f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    /// <summary>Cameras draw from low to high depth; later ones draw over earlier ones.</summary>
    public float Depth;
    /// <summary>Part of the target drawn into, 0..1 from the bottom-left.</summary>
    public Rect Viewport = new(0, 0, 1, 1);
    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;
    public Color BackgroundColor = new(0.19f, 0.30f, 0.47f, 1f);
    /// <summary>Layers drawn (bit per layer).</summary>
    public int CullingMask = ~0;
    /// <summary>Per layer, the distance beyond which its renderers are not drawn; 0 uses the far plane.</summary>
    public float[] LayerCullDistances = new float[32];
    public RenderTexture? TargetTexture;
    /// <summary>Fixed aspect (width / height); null follows the target's shape.</summary>
    public float? AspectOverride;
    /// <summary>A projection set from outside (a transition between perspective and orthographic); null uses the settings above.</summary>
    public Matrix4x4? ProjectionOverride;

    public void ResetProjectionMatrix() => ProjectionOverride = null;

    /// <summary>The projection the settings give, whatever <see cref="ProjectionOverride"/> holds.</summary>
    public Matrix4x4 SettingsProjectionMatrix => Projection(Orthographic, FieldOfView, OrthographicSize);

    public static Camera? Main
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null) return null;
            foreach (var c in RenderWorld.Of(rt).CameraList)
                if (c.Node.Tag == MainCameraTag) return c;
            return null;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => Runtime.Current is { } rt ? RenderWorld.Of(rt).CameraList : Array.Empty<Camera>();

    protected internal override void OnEnable() => RenderWorld.Of(Runtime).CameraList.Add(this);
    protected internal override void OnDisable() => RenderWorld.Remove(RenderWorld.Of(Runtime).CameraList, this);

    protected internal override void OnCloned(Component source) => LayerCullDistances = (float[])LayerCullDistances.Clone();

    /// <summary>Size in pixels of what the camera draws into.</summary>
    public Vector2 TargetSize => TargetTexture != null ? new(TargetTexture.Width, TargetTexture.Height) : new(Screen.Width, Screen.Height);

    /// <summary>The viewport in pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var s = TargetSize;
            return new Rect(Viewport.X * s.X, Viewport.Y * s.Y, Viewport.Width * s.X, Viewport.Height * s.Y);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    public float Aspect
    {
        get
        {
            if (AspectOverride is float a && a > 0) return a;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>World to camera space: x right, y up, z forward (left-handed).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>Camera space to clip space, depth 0 (near) .. 1 (far).</summary>
    public Matrix4x4 ProjectionMatrix => ProjectionOverride ?? SettingsProjectionMatrix;

    /// <summary>The projection this camera would have with the given lens, at its aspect and clip planes.</summary>
    public Matrix4x4 Projection(bool orthographic, float fieldOfView, float orthographicSize)
    {
        float near = MathF.Max(NearClipPlane, 1e-4f), far = MathF.Max(FarClipPlane, near + 1e-3f);
        if (orthographic)
        {
            float h = MathF.Max(orthographicSize, 1e-4f) * 2f;
            return Matrix4x4.CreateOrthographicLeftHanded(h * Aspect, h, near, far);
        }
        float fov = Math.Clamp(fieldOfView, 0.01f, 179f) * MathF.PI / 180f;
        return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, Aspect, near, far);
    }

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>Screen pixel (bottom-left origin) and distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + vp.X * r.Width, r.Y + vp.Y * r.Height, vp.Z);
    }

    /// <summary>Viewport position (0..1 from the bottom-left) and distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, view.Z);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        return ViewportPointToRay(new Vector2(
            r.Width > 0 ? (screen.X - r.X) / r.Width : 0.5f,
            r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0.5f));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>The ray through a viewport point, starting on the near plane.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport, NearClipPlane));
        if (ProjectionOverride != null)
        {
            var far = ViewportToWorldPoint(new Vector3(viewport, NearClipPlane + 1f));
            return new Ray(near, far - near);
        }
        if (Orthographic) return new Ray(near, Node.Forward);
        return new Ray(near, near - Node.Position);
    }

    /// <summary>The world point at a screen pixel and a distance (z) in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        return ViewportToWorldPoint(new Vector3(
            r.Width > 0 ? (screen.X - r.X) / r.Width : 0.5f,
            r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0.5f,
            screen.Z));
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, z = viewport.Z;
        Vector3 local;
        // A projection set from outside is what the view is drawn with: points are read back through it.
        if (ProjectionOverride is { } custom && Matrix4x4.Invert(custom, out var unproject))
            local = OnDepth(unproject, nx, ny, z);
        else if (Orthographic)
            local = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, z);
        else
        {
            float t = MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * MathF.PI / 360f);
            local = new Vector3(nx * t * Aspect * z, ny * t * z, z);
        }
        return Node.Position + Vector3.Transform(local, Node.Rotation);
    }

    /// <summary>The camera-space point at a view position and a distance in front, on the line the projection sends there.</summary>
    static Vector3 OnDepth(Matrix4x4 unproject, float nx, float ny, float z)
    {
        static Vector3 At(Matrix4x4 m, float x, float y, float depth)
        {
            var v = Vector4.Transform(new Vector4(x, y, depth, 1f), m);
            return new Vector3(v.X, v.Y, v.Z) / (MathF.Abs(v.W) < 1e-12f ? 1e-12f : v.W);
        }
        Vector3 a = At(unproject, nx, ny, 0f), b = At(unproject, nx, ny, 1f);
        float dz = b.Z - a.Z;
        return MathF.Abs(dz) < 1e-12f ? a : a + (b - a) * ((z - a.Z) / dz);
    }

    /// <summary>Draws this camera into its target texture now (outside the frame), where the backend can.</summary>
    public bool Render() => RenderDevice.Current?.RenderNow(this) ?? false;

    /// <summary>Whether a renderer on a layer at a distance passes the mask and the per-layer distance.</summary>
    public bool Draws(int layer, float distance)
    {
        if ((CullingMask & (1 << (layer & 31))) == 0) return false;
        float limit = LayerCullDistances.Length > layer ? LayerCullDistances[layer] : 0f;
        return limit <= 0f || distance <= limit;
    }
}
