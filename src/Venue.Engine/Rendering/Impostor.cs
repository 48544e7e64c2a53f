using System.Numerics;
using Venue.Engine.Animation;
using Venue.Engine.Scene;

namespace Venue.Engine.Rendering;

/// <summary>
/// A flat stand-in for a distant model: pictures of it from a few directions round its up axis, one of
/// which is drawn on a quad turned to the main camera. The level-of-detail group on the same node draws
/// it instead of all its levels while the model is small on screen (<see cref="LodGroup.ImpostorScreenHeight"/>)
/// and <see cref="RenderQuality.Impostors"/> allows it. The pictures are taken the first time they are
/// needed, from the group's most detailed level, and shared by every model drawn with the same meshes and materials.
/// </summary>
public sealed class Impostor : Component
{
    /// <summary>The layer a model is moved to for the moment its pictures are taken.</summary>
    public const int CaptureLayer = 31;

    public int Directions { get; set; } = 8;
    public int PictureWidth { get; set; } = 64;
    public int PictureHeight { get; set; } = 128;
    /// <summary>No picture is taken before this animator has sampled a pose: a model in its bind pose is not what it looks like.</summary>
    public Animator? PoseFrom { get; set; }
    /// <summary>
    /// Seconds between new pictures of the look in its current stance (from the model of a user that shows it,
    /// its pose sampled for them), so a far walker does not glide in one pose; 0 keeps the first pictures. At most
    /// one picture is taken again every <see cref="RefreshFrameGap"/> frames over all looks.
    /// </summary>
    public float RefreshSeconds { get; set; } = 1f;

    /// <summary>Times the pictures of a look were taken again since the start (for measuring).</summary>
    public static int PictureRefreshes { get; private set; }

    /// <summary>Whether the pictures are taken and the stand-in can be drawn.</summary>
    public bool Ready => _set != null;
    /// <summary>The quad drawn in the model's place; null until the pictures are taken.</summary>
    public MeshRenderer? Quad { get; private set; }
    /// <summary>Index of the direction the quad shows now.</summary>
    public int ShownDirection { get; private set; } = -1;

    /// <summary>Sets of pictures taken since the start (one per look; for measuring).</summary>
    public static int PictureSetsTaken { get; private set; }

    PictureSet? _set;
    bool _failed;

    sealed class PictureSet
    {
        public required RenderTexture[] Pictures;
        public required Material[] Materials;
        public required object Device;
        /// <summary>Height of the framed box and of its centre over the model's node, in world units.</summary>
        public float Height, Width, CentreHeight;
        public float Reach;
        public int Users;
        /// <summary>Per direction, when its picture is next taken again.</summary>
        public double[] NextRefresh = [];
    }

    // Looks already pictured, by the meshes and materials drawn; a set goes with its last user.
    static readonly Dictionary<Look, PictureSet> Sets = new();
    Look? _key;

    /// <summary>The meshes and materials a model is drawn with, compared by reference.</summary>
    sealed class Look(object[] parts) : IEquatable<Look>
    {
        readonly object[] _parts = parts;
        public bool Equals(Look? other) => other != null && other._parts.Length == _parts.Length && _parts.Zip(other._parts).All(p => ReferenceEquals(p.First, p.Second));
        public override bool Equals(object? obj) => Equals(obj as Look);
        public override int GetHashCode()
        {
            var h = new HashCode();
            foreach (var p in _parts) h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p));
            return h.ToHashCode();
        }
    }

    protected internal override void LateUpdate()
    {
        var group = Node.GetComponent<LodGroup>();
        var eye = Camera.Main;
        if (group == null || eye == null || !group.WantsImpostor(eye)) return;
        if (_set == null)
        {
            if (_failed || PoseFrom is { } a && (a.Controller == null || a.Samplings == 0)) return;
            if (!Take(group)) { _failed = true; return; }
        }
        // A model hidden by switching its meshes off is not drawn as a picture either.
        bool shown = false;
        foreach (var r in group.Renderers)
            if (r != null && !r.IsDestroyed && r.IsActiveAndEnabled) { shown = true; break; }
        if (Quad != null) Quad.Enabled = shown;
        if (!shown) return;
        Place(eye.Node.Position);
        double now = Runtime.Time.TimeSinceStart;
        long frame = Runtime.Time.FrameCount;
        // Only the picture shown from here is taken again, and one picture every few frames in all: each switches
        // the drawing to a picture and back, which a software renderer pays for with a wait.
        if (RefreshSeconds > 0 && PoseFrom != null && _set!.NextRefresh.Length > ShownDirection && now >= _set.NextRefresh[ShownDirection]
            && (frame - _refreshedFrame >= RefreshFrameGap || frame < _refreshedFrame))
        {
            _refreshedFrame = frame;
            _set.NextRefresh[ShownDirection] = now + RefreshSeconds;
            Refresh(group, ShownDirection);
        }
    }

    static long _refreshedFrame = long.MinValue / 2;

    /// <summary>Frames between two pictures taken again, over all looks.</summary>
    public const int RefreshFrameGap = 8;

    /// <summary>One direction's picture taken again into its texture, in this model's stance now (framed as the first ones).</summary>
    void Refresh(LodGroup group, int direction)
    {
        if (_set == null || RenderDevice.Current is not { } device || !ReferenceEquals(device, _set.Device)) return;
        if (LevelZero(group).Count == 0) return;
        PoseFrom?.SampleNow();
        if (Render(group, _set.Pictures, _set.Height, _set.CentreHeight, _set.Reach, direction)) PictureRefreshes++;
    }

    List<Renderer> LevelZero(LodGroup group)
    {
        var shown = new List<Renderer>();
        for (int i = 0; i < group.Renderers.Length && i < group.RendererLevels.Length; i++)
            if (group.RendererLevels[i] == 0 && group.Renderers[i] is { } r && !r.IsDestroyed && r.Enabled) shown.Add(r);
        return shown;
    }

    /// <summary>Turns the quad to the eye and shows the picture taken from nearest its direction.</summary>
    void Place(Vector3 eye)
    {
        if (_set == null || Quad == null) return;
        var up = Vector3.UnitY;
        var centre = Node.Position + up * _set.CentreHeight;
        var toEye = eye - centre;
        toEye.Y = 0;
        if (toEye.LengthSquared() < 1e-8f) toEye = -Node.Forward;
        var local = Vector3.Transform(toEye, Quaternion.Inverse(Node.Rotation));
        float angle = MathF.Atan2(local.X, local.Z);
        int n = _set.Materials.Length;
        int k = ((int)MathF.Round(angle / (2f * MathF.PI / n)) % n + n) % n;
        ShownDirection = k;
        if (!ReferenceEquals(Quad.SharedMaterial, _set.Materials[k])) Quad.SharedMaterial = _set.Materials[k];
        var q = Quad.Node;
        q.Position = centre;
        // The quad's front faces its -z: turned so that it looks away from the eye, the eye sees its front.
        q.Rotation = Coordinates.LookRotation(-toEye);
        q.LocalScale = new Vector3(_set.Width, _set.Height, 1f);
    }

    bool Take(LodGroup group)
    {
        var device = RenderDevice.Current;
        if (device == null) return false;
        var shown = LevelZero(group);
        if (shown.Count == 0) return false;
        var key = KeyOf(shown);
        if (!Sets.TryGetValue(key, out var set) || !ReferenceEquals(set.Device, device) || set.Pictures[0].IsDestroyed)
        {
            set = Capture(group, shown, device);
            if (set == null) return false;
            set.NextRefresh = Enumerable.Repeat(Runtime.Time.TimeSinceStart + RefreshSeconds, set.Pictures.Length).ToArray();
            Sets[key] = set;
        }
        set.Users++;
        _set = set;
        _key = key;
        var node = new Node("Impostor", Node) { Layer = Node.Layer };
        node.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Quad);
        Quad = node.AddComponent<MeshRenderer>();
        Quad.CastShadows = false;
        return true;
    }

    static readonly object NoMaterial = new();

    static Look KeyOf(List<Renderer> shown)
    {
        var parts = new List<object>();
        foreach (var r in shown)
        {
            parts.Add(r.DrawnMesh ?? NoMaterial);
            foreach (var m in r.SharedMaterials) parts.Add(m ?? NoMaterial);
        }
        return new Look(parts.ToArray());
    }

    /// <summary>Draws the model alone, framed by an orthographic camera, from each direction into a picture of its own.</summary>
    PictureSet? Capture(LodGroup group, List<Renderer> shown, object device)
    {
        var box = shown[0].Bounds;
        foreach (var r in shown) box.Encapsulate(r.Bounds);
        float height = MathF.Max(box.Size.Y, 0.01f) * 1.06f;
        float aspect = PictureWidth / (float)Math.Max(1, PictureHeight);
        float centreHeight = box.Center.Y - Node.Position.Y;
        float reach = MathF.Max(box.Size.Length(), 1f);
        var pictures = new RenderTexture[Math.Max(1, Directions)];
        for (int k = 0; k < pictures.Length; k++) pictures[k] = new RenderTexture(PictureWidth, PictureHeight, depth: true, "Impostor");
        if (!Render(group, pictures, height, centreHeight, reach))
        {
            foreach (var p in pictures) p.Destroy();
            return null;
        }
        var materials = pictures.Select(p => new Material(Shader.Find("Unlit/Transparent Cutout") ?? Shader.Unlit, "Impostor")
        {
            AlphaMode = AlphaMode.Cutout,
            MainTexture = p,
        }).ToArray();
        PictureSetsTaken++;
        return new PictureSet { Pictures = pictures, Materials = materials, Device = device, Height = height, Width = height * aspect, CentreHeight = centreHeight, Reach = reach };
    }

    /// <summary>Draws the model alone into each picture (or the one of <paramref name="only"/>), framed by an orthographic camera from that picture's direction.</summary>
    bool Render(LodGroup group, RenderTexture[] pictures, float height, float centreHeight, float reach, int only = -1)
    {
        float aspect = PictureWidth / (float)Math.Max(1, PictureHeight);
        var centre = Node.Position + Vector3.UnitY * centreHeight;
        var layers = group.Renderers.Select(r => (r, r.Node.Layer)).ToList();
        var eyeNode = new Node("Impostor Camera");
        var camera = eyeNode.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = height / 2f;
        camera.AspectOverride = aspect;
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = reach * 3f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0, 0, 0, 0);
        camera.CullingMask = 1 << CaptureLayer;
        bool drawn = true;
        try
        {
            foreach (var (r, _) in layers) r.Node.Layer = CaptureLayer;
            for (int k = 0; k < pictures.Length && drawn; k++)
            {
                if (only >= 0 && k != only) continue;
                float angle = k * 2f * MathF.PI / pictures.Length;
                var from = Vector3.Transform(new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)), Node.Rotation);
                eyeNode.Position = centre + from * reach * 1.5f;
                eyeNode.LookAt(centre);
                camera.TargetTexture = pictures[k];
                drawn = camera.Render();
            }
        }
        finally
        {
            foreach (var (r, layer) in layers) if (!r.IsDestroyed) r.Node.Layer = layer;
            Runtime.DestroyImmediate(eyeNode);
        }
        return drawn;
    }

    protected internal override void OnDestroy()
    {
        if (Quad != null && !Quad.Node.IsDestroyed) Runtime.Destroy(Quad.Node);
        Quad = null;
        if (_set == null) return;
        if (--_set.Users <= 0 && _key != null && Sets.TryGetValue(_key, out var kept) && ReferenceEquals(kept, _set))
        {
            Sets.Remove(_key);
            foreach (var p in _set.Pictures) p.Destroy();
        }
        _set = null;
    }
}
