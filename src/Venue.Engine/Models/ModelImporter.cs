using System.Numerics;
using SharpGLTF.Schema2;
using Venue.Engine.Animation;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using GMaterial = SharpGLTF.Schema2.Material;
using GMesh = SharpGLTF.Schema2.Mesh;
using GNode = SharpGLTF.Schema2.Node;
using GTexture = SharpGLTF.Schema2.Texture;
using Material = Venue.Engine.Rendering.Material;
using Mesh = Venue.Engine.Rendering.Mesh;
using Texture = Venue.Engine.Rendering.Texture;
using AnimationChannel = Venue.Engine.Animation.AnimationChannel;
using AnimationClip = Venue.Engine.Animation.AnimationClip;
using TextureWrapMode = Venue.Engine.Rendering.TextureWrapMode;

namespace Venue.Engine.Models;

/// <summary>The file could not be imported; the message says why in words a log reader understands.</summary>
public sealed class ModelImportException : Exception
{
    public ModelImportException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>A model import under way; a routine can yield on it. Completes on the main thread.</summary>
public sealed class ModelLoad : IAsyncOperation
{
    public string Name { get; }
    public bool IsDone { get; private set; }
    public ModelAsset? Asset { get; private set; }
    /// <summary>Why the import failed; empty on success.</summary>
    public string Error { get; private set; } = "";
    public event Action<ModelLoad>? Completed;

    internal ModelLoad(string name) => Name = name;

    internal void Complete(ModelAsset? asset, string error)
    {
        Asset = asset;
        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// Reads glTF 2.0 (GLB, or glTF JSON with embedded buffers) into a <see cref="ModelAsset"/>. The file
/// is right-handed; the engine is left-handed, so X is mirrored: positions, normals and tangents
/// negate X, rotations (x, y, z, w) become (x, -y, -z, w), bind matrices are mirrored on both sides,
/// triangles are rewound, and texture v runs upwards (v = 1 - v).
/// </summary>
public static class ModelImporter
{
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    /// <summary>Parses and decodes on a worker thread; the load completes on the runtime's main thread.</summary>
    public static ModelLoad LoadAsync(Runtime runtime, byte[] data, string name)
    {
        var load = new ModelLoad(name);
        Task.Run(() =>
        {
            ModelAsset? asset = null;
            string error = "";
            try { asset = Import(data, name); }
            catch (ModelImportException e) { error = e.Message; }
            catch (Exception e) { error = $"Model {name}: could not be read ({e.GetType().Name}: {e.Message})"; }
            runtime.Post(() => load.Complete(asset, error));
        });
        return load;
    }

    /// <summary>Imports on the calling thread (any thread). Throws <see cref="ModelImportException"/> for broken or unsupported files.</summary>
    public static ModelAsset Import(byte[] data, string name)
    {
        if (data == null || data.Length == 0) throw new ModelImportException($"Model {name}: the file is empty.");
        ModelRoot model;
        try
        {
            var settings = new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip };
            model = IsGlb(data)
                ? ModelRoot.ParseGLB(new ArraySegment<byte>(data), settings)
                : ParseJson(data, settings);
        }
        catch (Exception e) when (UsesDraco(data))
        {
            throw new ModelImportException($"Model {name}: Draco-compressed meshes are not supported; export the model without mesh compression.", e);
        }
        catch (ModelImportException e)
        {
            throw new ModelImportException($"Model {name}: {e.Message}.", e);
        }
        catch (Exception e)
        {
            throw new ModelImportException($"Model {name}: not a readable glTF file ({FirstLine(e.Message)}).", e);
        }
        try
        {
            return new Reader(model, name).Read();
        }
        catch (Exception e) when (e is not ModelImportException)
        {
            throw new ModelImportException($"Model {name}: its contents are broken ({FirstLine(e.Message)}).", e);
        }
    }

    static string FirstLine(string s)
    {
        int i = s.IndexOfAny(new[] { '\r', '\n' });
        var line = i >= 0 ? s[..i] : s;
        return line.Length > 200 ? line[..200] : line;
    }

    /// <summary>Whether the file's JSON names the Draco extension (the JSON chunk of a GLB, or the whole text).</summary>
    static bool UsesDraco(byte[] d)
    {
        var json = d.AsSpan();
        if (IsGlb(d) && d.Length >= 20)
        {
            int length = BitConverter.ToInt32(d, 12);
            json = json.Slice(20, Math.Clamp(length, 0, d.Length - 20));
        }
        return json.IndexOf("KHR_draco_mesh_compression"u8) >= 0;
    }

    static bool IsGlb(byte[] d) => d.Length >= 12 && d[0] == (byte)'g' && d[1] == (byte)'l' && d[2] == (byte)'T' && d[3] == (byte)'F';

    static ModelRoot ParseJson(byte[] data, ReadSettings settings)
    {
        // Only self-contained files: outside references would let a file name any path on disk.
        var text = System.Text.Encoding.UTF8.GetString(data);
        var context = SharpGLTF.Schema2.ReadContext.Create(uri =>
            throw new ModelImportException($"the file refers to an outside resource \"{uri}\"; only embedded (data:) buffers and images are read"));
        context.Validation = settings.Validation;
        return context.ReadTextSchema2(new MemoryStream(data));
    }

    static Vector3 M(Vector3 v) => new(-v.X, v.Y, v.Z);
    static Quaternion M(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    sealed class Reader
    {
        readonly ModelRoot _model;
        readonly string _name;
        readonly List<string> _warnings = new();
        readonly List<Mesh> _meshes = new();
        readonly List<Material> _materials = new();
        readonly List<Texture> _textures = new();
        readonly Dictionary<int, Texture?> _textureByImage = new();
        readonly Dictionary<int, int> _materialIndex = new();
        readonly Dictionary<(int Mesh, int Skin), int> _meshIndex = new();
        readonly Dictionary<int, ModelAsset.NodeSpec> _specs = new();
        readonly Dictionary<int, string> _paths = new();
        int _nodeCount;
        Material? _defaultMaterial;

        public Reader(ModelRoot model, string name) { _model = model; _name = name; }

        public ModelAsset Read()
        {
            DecodeImages();
            var scene = _model.DefaultScene ?? _model.LogicalScenes.FirstOrDefault()
                ?? throw new ModelImportException($"Model {_name}: the file has no scene.");
            var root = new ModelAsset.NodeSpec { Name = _name, Index = _nodeCount++ };
            foreach (var child in scene.VisualChildren) root.Children.Add(ReadNode(child, "", new HashSet<int>()));
            var skins = _model.LogicalSkins.Select(ReadSkin).ToList();
            foreach (var n in _model.LogicalNodes)
            {
                if (n.Mesh == null || !_specs.TryGetValue(n.LogicalIndex, out var nodeInfo)) continue;
                nodeInfo.Skin = n.Skin?.LogicalIndex ?? -1;
                nodeInfo.Mesh = MeshFor(n.Mesh, n.Skin, nodeInfo);
                var w = n.MorphWeights ?? n.Mesh.MorphWeights;
                if (w != null && w.Count > 0) nodeInfo.Weights = w.ToArray();
            }
            var clips = _model.LogicalAnimations.Select(ReadClip).Where(c => c != null).Cast<AnimationClip>().ToList();
            return new ModelAsset(_name, root, _nodeCount, skins, _meshes, _materials, _textures, clips, _warnings);
        }

        ModelAsset.NodeSpec ReadNode(GNode n, string parentPath, HashSet<int> seen)
        {
            if (!seen.Add(n.LogicalIndex)) throw new ModelImportException($"Model {_name}: node {n.LogicalIndex} is its own ancestor.");
            var nodeInfo = new ModelAsset.NodeSpec { Name = string.IsNullOrEmpty(n.Name) ? $"Node_{n.LogicalIndex}" : n.Name, Index = _nodeCount++ };
            if (!Matrix4x4.Decompose(n.LocalMatrix, out var s, out var r, out var t))
            {
                _warnings.Add($"node {nodeInfo.Name}: its matrix is not a rotation, scale and translation; left at rest");
                s = Vector3.One; r = Quaternion.Identity; t = Vector3.Zero;
            }
            nodeInfo.Position = M(t);
            nodeInfo.Rotation = Quaternion.Normalize(M(r));
            nodeInfo.Scale = s;
            _specs[n.LogicalIndex] = nodeInfo;
            var path = parentPath.Length == 0 ? nodeInfo.Name : parentPath + "/" + nodeInfo.Name;
            _paths[n.LogicalIndex] = path;
            foreach (var c in n.VisualChildren) nodeInfo.Children.Add(ReadNode(c, path, seen));
            seen.Remove(n.LogicalIndex);
            return nodeInfo;
        }

        ModelAsset.SkinSpec ReadSkin(Skin skin)
        {
            var joints = skin.Joints.Select(j => _specs.TryGetValue(j.LogicalIndex, out var s) ? s.Index : -1).ToArray();
            if (joints.Any(j => j < 0)) throw new ModelImportException($"Model {_name}: skin {skin.Name} uses a joint outside the scene.");
            int skeleton = skin.Skeleton != null && _specs.TryGetValue(skin.Skeleton.LogicalIndex, out var sk) ? sk.Index : -1;
            return new ModelAsset.SkinSpec { Joints = joints, Skeleton = skeleton };
        }

        // ---------------- images and materials ----------------

        void DecodeImages()
        {
            var images = _model.LogicalImages.ToList();
            var decoded = new (byte[] Rgba, int W, int H)?[images.Count];
            var errors = new string?[images.Count];
            Parallel.For(0, images.Count, i =>
            {
                var content = images[i].Content;
                if (content.IsEmpty) { errors[i] = "no image data"; return; }
                decoded[i] = Texture.Decode(content.Content.Span, out errors[i]);
            });
            for (int i = 0; i < images.Count; i++)
            {
                if (decoded[i] is not { } d)
                {
                    _warnings.Add($"image {images[i].Name ?? i.ToString(System.Globalization.CultureInfo.InvariantCulture)}: {errors[i]}");
                    _textureByImage[i] = null;
                    continue;
                }
                var t = new Texture(d.W, d.H, string.IsNullOrEmpty(images[i].Name) ? $"Image_{i}" : images[i].Name);
                t.SetPixels(d.Rgba, d.W, d.H);
                _textureByImage[i] = t;
                _textures.Add(t);
            }
        }

        Texture? TextureOf(GTexture? tex)
        {
            var image = tex?.PrimaryImage ?? tex?.FallbackImage;
            if (image == null || !_textureByImage.TryGetValue(image.LogicalIndex, out var t) || t == null) return null;
            var sampler = tex!.Sampler;
            if (sampler != null)
            {
                t.WrapMode = sampler.WrapS switch
                {
                    SharpGLTF.Schema2.TextureWrapMode.CLAMP_TO_EDGE => TextureWrapMode.Clamp,
                    SharpGLTF.Schema2.TextureWrapMode.MIRRORED_REPEAT => TextureWrapMode.Mirror,
                    _ => TextureWrapMode.Repeat,
                };
                if (sampler.MagFilter == TextureInterpolationFilter.NEAREST) t.FilterMode = FilterMode.Point;
                t.MipMaps = sampler.MinFilter is not (TextureMipMapFilter.NEAREST or TextureMipMapFilter.LINEAR);
            }
            return t;
        }

        int MaterialFor(GMaterial? gm)
        {
            if (gm == null)
            {
                if (_defaultMaterial == null)
                {
                    _defaultMaterial = new Material(Shader.Find("Shader Graphs/glTF-pbrMetallicRoughness")!, "Default");
                    _materials.Add(_defaultMaterial);
                }
                return _materials.IndexOf(_defaultMaterial);
            }
            if (_materialIndex.TryGetValue(gm.LogicalIndex, out var idx)) return idx;
            var shader = Shader.Find(gm.Unlit ? "Shader Graphs/glTF-unlit" : "Shader Graphs/glTF-pbrMetallicRoughness")!;
            var m = new Material(shader, string.IsNullOrEmpty(gm.Name) ? $"Material_{gm.LogicalIndex}" : gm.Name);
            if (gm.FindChannel("BaseColor") is { } bc)
            {
                m.SetColor("baseColorFactor", Color.FromVector4(bc.Color));
                if (TextureOf(bc.Texture) is { } t) m.SetTexture("baseColorTexture", t);
                if (bc.TextureTransform is { } tt)
                {
                    m.SetTextureScale("_BaseMap", tt.Scale);
                    m.SetTextureOffset("_BaseMap", new Vector2(tt.Offset.X, 1f - tt.Scale.Y - tt.Offset.Y));
                }
            }
            if (gm.FindChannel("MetallicRoughness") is { } mr)
            {
                m.SetFloat("metallicFactor", Factor(mr, "MetallicFactor", 1f));
                m.SetFloat("roughnessFactor", Factor(mr, "RoughnessFactor", 1f));
                if (TextureOf(mr.Texture) is { } t) m.SetTexture("metallicRoughnessTexture", t);
            }
            if (gm.FindChannel("Normal") is { } nc && TextureOf(nc.Texture) is { } nt) m.SetTexture("normalTexture", nt);
            if (gm.FindChannel("Occlusion") is { } oc && TextureOf(oc.Texture) is { } ot) m.SetTexture("occlusionTexture", ot);
            if (gm.FindChannel("Emissive") is { } ec)
            {
                var e = ec.Color;
                m.SetColor("emissiveFactor", new Color(e.X, e.Y, e.Z, 1));
                if (TextureOf(ec.Texture) is { } et) m.SetTexture("emissiveTexture", et);
                if (e.X + e.Y + e.Z > 0) m.EnableKeyword("_EMISSION");
            }
            switch (gm.Alpha)
            {
                case SharpGLTF.Schema2.AlphaMode.MASK:
                    m.AlphaMode = Rendering.AlphaMode.Cutout;
                    m.SetFloat("alphaCutoff", gm.AlphaCutoff);
                    break;
                case SharpGLTF.Schema2.AlphaMode.BLEND:
                    m.AlphaMode = Rendering.AlphaMode.Transparent;
                    break;
            }
            if (gm.DoubleSided) m.SetFloat("_Cull", 0);
            _materials.Add(m);
            _materialIndex[gm.LogicalIndex] = _materials.Count - 1;
            return _materials.Count - 1;
        }

        static float Factor(MaterialChannel c, string key, float fallback)
        {
            try { return c.GetFactor(key); }
            catch (ArgumentException) { return fallback; }
        }

        // ---------------- meshes ----------------

        int MeshFor(GMesh gm, Skin? skin, ModelAsset.NodeSpec nodeInfo)
        {
            var key = (gm.LogicalIndex, skin?.LogicalIndex ?? -1);
            var prims = gm.Primitives.Where(IsTriangles).ToList();
            if (prims.Count < gm.Primitives.Count) _warnings.Add($"mesh {gm.Name}: points and lines are not drawn");
            nodeInfo.MaterialIndices = prims.Select(p => MaterialFor(p.Material)).ToArray();
            if (_meshIndex.TryGetValue(key, out var idx)) return idx;
            var mesh = BuildMesh(gm, prims);
            if (skin != null)
            {
                var ibm = skin.InverseBindMatrices;
                var binds = new Matrix4x4[skin.JointsCount];
                for (int i = 0; i < binds.Length; i++)
                    binds[i] = ibm != null && i < ibm.Count ? Mirror * ibm[i] * Mirror : Matrix4x4.Identity;
                mesh.BindPoses = binds;
            }
            _meshes.Add(mesh);
            _meshIndex[key] = _meshes.Count - 1;
            return _meshes.Count - 1;
        }

        static bool IsTriangles(MeshPrimitive p) =>
            p.DrawPrimitiveType is SharpGLTF.Schema2.PrimitiveType.TRIANGLES or SharpGLTF.Schema2.PrimitiveType.TRIANGLE_STRIP or SharpGLTF.Schema2.PrimitiveType.TRIANGLE_FAN;

        Mesh BuildMesh(GMesh gm, List<MeshPrimitive> prims)
        {
            var name = string.IsNullOrEmpty(gm.Name) ? $"Mesh_{gm.LogicalIndex}" : gm.Name;
            var pos = new List<Vector3>();
            var nrm = new List<Vector3>();
            var tan = new List<Vector4>();
            var uv = new List<Vector2>();
            var uv2 = new List<Vector2>();
            var col = new List<Color>();
            var bw = new List<BoneWeight>();
            bool hasN = prims.Any(p => p.GetVertexAccessor("NORMAL") != null);
            bool hasT = prims.Any(p => p.GetVertexAccessor("TANGENT") != null);
            bool hasUv = prims.Any(p => p.GetVertexAccessor("TEXCOORD_0") != null);
            bool hasUv2 = prims.Any(p => p.GetVertexAccessor("TEXCOORD_1") != null);
            bool hasC = prims.Any(p => p.GetVertexAccessor("COLOR_0") != null);
            bool hasW = prims.Any(p => p.GetVertexAccessor("JOINTS_0") != null && p.GetVertexAccessor("WEIGHTS_0") != null);
            int targets = prims.Count == 0 ? 0 : prims.Min(p => p.MorphTargetsCount);
            var morphPos = Enumerable.Range(0, targets).Select(_ => new List<Vector3>()).ToArray();
            var morphNrm = Enumerable.Range(0, targets).Select(_ => new List<Vector3>()).ToArray();
            var subs = new List<int[]>();
            foreach (var p in prims)
            {
                var pa = p.GetVertexAccessor("POSITION") ?? throw new ModelImportException($"Model {_name}: mesh {name} has a part without positions.");
                int n = pa.Count, baseVertex = pos.Count;
                foreach (var v in pa.AsVector3Array())
                {
                    // One such vertex spoils the bounds and the mesh collider: rays would miss the whole model.
                    if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                        throw new ModelImportException($"Model {_name}: mesh {name} has a vertex position that is not a finite number.");
                    pos.Add(M(v));
                }
                // The reader may drop triangles with such an index without a word: the file's own list is checked.
                if (p.IndexAccessor is { } ia && ia.AsIndicesArray().Any(i => i >= (uint)n))
                    throw new ModelImportException($"Model {_name}: mesh {name} has an index outside its {n} vertices.");
                if (hasN) AddOr(nrm, p.GetVertexAccessor("NORMAL")?.AsVector3Array().Select(M), n, Vector3.UnitY);
                if (hasT) AddOr(tan, p.GetVertexAccessor("TANGENT")?.AsVector4Array().Select(t => new Vector4(-t.X, t.Y, t.Z, -t.W)), n, new Vector4(1, 0, 0, 1));
                if (hasUv) AddOr(uv, p.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().Select(t => new Vector2(t.X, 1f - t.Y)), n, Vector2.Zero);
                if (hasUv2) AddOr(uv2, p.GetVertexAccessor("TEXCOORD_1")?.AsVector2Array().Select(t => new Vector2(t.X, 1f - t.Y)), n, Vector2.Zero);
                if (hasC) AddOr(col, p.GetVertexAccessor("COLOR_0")?.AsColorArray(1f).Select(Color.FromVector4), n, Color.White);
                if (hasW)
                {
                    var j = p.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
                    var w = p.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
                    for (int i = 0; i < n; i++)
                    {
                        if (j == null || w == null) { bw.Add(new BoneWeight { Weight0 = 1 }); continue; }
                        var ji = j[i]; var wi = w[i];
                        bw.Add(new BoneWeight
                        {
                            Bone0 = (int)ji.X, Bone1 = (int)ji.Y, Bone2 = (int)ji.Z, Bone3 = (int)ji.W,
                            Weight0 = wi.X, Weight1 = wi.Y, Weight2 = wi.Z, Weight3 = wi.W,
                        });
                    }
                }
                for (int t = 0; t < targets; t++)
                {
                    var acc = p.GetMorphTargetAccessors(t);
                    AddOr(morphPos[t], acc.TryGetValue("POSITION", out var mp) ? mp.AsVector3Array().Select(M) : null, n, Vector3.Zero);
                    if (morphPos[t].Skip(baseVertex).Any(v => !float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)))
                        throw new ModelImportException($"Model {_name}: mesh {name} has a shape key position that is not a finite number.");
                    AddOr(morphNrm[t], acc.TryGetValue("NORMAL", out var mn) ? mn.AsVector3Array().Select(M) : null, n, Vector3.Zero);
                }
                var tris = new List<int>();
                foreach (var (a, b, c) in p.GetTriangleIndices())
                {
                    if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
                        throw new ModelImportException($"Model {_name}: mesh {name} has an index outside its {n} vertices.");
                    // Mirroring turns the winding around: swap two corners to keep front faces in front.
                    tris.Add(baseVertex + a); tris.Add(baseVertex + c); tris.Add(baseVertex + b);
                }
                subs.Add(tris.ToArray());
            }
            var mesh = new Mesh(name) { Vertices = pos.ToArray() };
            if (hasN) mesh.Normals = nrm.ToArray();
            if (hasT) mesh.Tangents = tan.ToArray();
            if (hasUv) mesh.UV = uv.ToArray();
            if (hasUv2) mesh.UV2 = uv2.ToArray();
            if (hasC) mesh.Colors = col.ToArray();
            if (hasW) mesh.BoneWeights = bw.ToArray();
            mesh.SubMeshCount = Math.Max(1, subs.Count);
            for (int i = 0; i < subs.Count; i++) mesh.SetTriangles(subs[i], i, calculateBounds: false);
            mesh.RecalculateBounds();
            if (!hasN) mesh.RecalculateNormals();
            else if (nrm.Any(UnusableNormal))
            {
                // Zero-length (or broken) normals light as black: those alone take the computed ones.
                mesh.RecalculateNormals();
                var computed = mesh.Normals!;
                mesh.Normals = nrm.Select((v, i) => UnusableNormal(v) ? computed[i] : v).ToArray();
            }
            // Normal maps need tangents; make them when the file has none.
            if (!hasT && hasUv && prims.Any(p => p.Material?.FindChannel("Normal")?.Texture != null)) mesh.RecalculateTangents();
            var names = TargetNames(gm, targets);
            for (int t = 0; t < targets; t++)
                mesh.AddBlendShape(new BlendShape(names[t], morphPos[t].ToArray(), morphNrm[t].Any(v => v != Vector3.Zero) ? morphNrm[t].ToArray() : null));
            return mesh;
        }

        static bool UnusableNormal(Vector3 v) => !float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z) || v.LengthSquared() < 1e-12f;

        static void AddOr<T>(List<T> into, IEnumerable<T>? values, int count, T fallback)
        {
            int before = into.Count;
            if (values != null) into.AddRange(values);
            while (into.Count < before + count) into.Add(fallback);
            if (into.Count > before + count) into.RemoveRange(before + count, into.Count - before - count);
        }

        static string[] TargetNames(GMesh gm, int count)
        {
            var names = Enumerable.Range(0, count).Select(i => $"Shape_{i}").ToArray();
            try
            {
                if (gm.Extras is System.Text.Json.Nodes.JsonObject o && o["targetNames"] is System.Text.Json.Nodes.JsonArray a)
                    for (int i = 0; i < count && i < a.Count; i++)
                        if (a[i]?.GetValue<string>() is { Length: > 0 } s) names[i] = s;
            }
            catch (InvalidOperationException) { }
            return names;
        }

        // ---------------- animations ----------------

        AnimationClip? ReadClip(SharpGLTF.Schema2.Animation anim)
        {
            var channels = new List<AnimationChannel>();
            foreach (var ch in anim.Channels)
            {
                var node = ch.TargetNode;
                if (node == null || !_paths.TryGetValue(node.LogicalIndex, out var path))
                {
                    _warnings.Add($"animation {anim.Name}: a channel without a node in the scene is skipped");
                    continue;
                }
                try
                {
                    var c = ReadChannel(ch, path);
                    if (c != null) channels.Add(c);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or NullReferenceException)
                {
                    _warnings.Add($"animation {anim.Name}: channel on {path} is unreadable ({e.Message})");
                }
            }
            if (channels.Count == 0) return null;
            return new AnimationClip(string.IsNullOrEmpty(anim.Name) ? $"Animation_{anim.LogicalIndex}" : anim.Name, channels);
        }

        static AnimationChannel? ReadChannel(SharpGLTF.Schema2.AnimationChannel ch, string path)
        {
            switch (ch.TargetNodePath)
            {
                case PropertyPath.translation:
                    return Vec3(ch.GetTranslationSampler(), path, AnimatedProperty.Position, M);
                case PropertyPath.scale:
                    return Vec3(ch.GetScaleSampler(), path, AnimatedProperty.Scale, v => v);
                case PropertyPath.rotation:
                {
                    var s = ch.GetRotationSampler();
                    var mode = Mode(s.InterpolationMode);
                    if (mode == KeyInterpolation.CubicSpline)
                    {
                        var keys = s.GetCubicKeys().ToList();
                        return new AnimationChannel(path, AnimatedProperty.Rotation, mode, keys.Select(k => k.Item1).ToArray(),
                            keys.SelectMany(k => Q(M(k.Item2.Item1)).Concat(Q(M(k.Item2.Item2))).Concat(Q(M(k.Item2.Item3)))).ToArray(), 4);
                    }
                    var lk = s.GetLinearKeys().ToList();
                    return new AnimationChannel(path, AnimatedProperty.Rotation, mode, lk.Select(k => k.Item1).ToArray(),
                        lk.SelectMany(k => Q(M(k.Item2))).ToArray(), 4);
                }
                case PropertyPath.weights:
                {
                    var s = ch.GetMorphSampler();
                    var mode = Mode(s.InterpolationMode);
                    if (mode == KeyInterpolation.CubicSpline)
                    {
                        var keys = s.GetCubicKeys().ToList();
                        int stride = keys[0].Item2.Item2.Length;
                        return new AnimationChannel(path, AnimatedProperty.BlendShapeWeights, mode, keys.Select(k => k.Item1).ToArray(),
                            keys.SelectMany(k => k.Item2.Item1.Concat(k.Item2.Item2).Concat(k.Item2.Item3)).ToArray(), stride);
                    }
                    var lk = s.GetLinearKeys().ToList();
                    return new AnimationChannel(path, AnimatedProperty.BlendShapeWeights, mode, lk.Select(k => k.Item1).ToArray(),
                        lk.SelectMany(k => k.Item2).ToArray(), lk[0].Item2.Length);
                }
                default:
                    return null;
            }
        }

        static AnimationChannel Vec3(IAnimationSampler<Vector3> s, string path, AnimatedProperty property, Func<Vector3, Vector3> f)
        {
            var mode = Mode(s.InterpolationMode);
            if (mode == KeyInterpolation.CubicSpline)
            {
                var keys = s.GetCubicKeys().ToList();
                return new AnimationChannel(path, property, mode, keys.Select(k => k.Item1).ToArray(),
                    keys.SelectMany(k => V(f(k.Item2.Item1)).Concat(V(f(k.Item2.Item2))).Concat(V(f(k.Item2.Item3)))).ToArray(), 3);
            }
            var lk = s.GetLinearKeys().ToList();
            return new AnimationChannel(path, property, mode, lk.Select(k => k.Item1).ToArray(), lk.SelectMany(k => V(f(k.Item2))).ToArray(), 3);
        }

        static KeyInterpolation Mode(AnimationInterpolationMode m) => m switch
        {
            AnimationInterpolationMode.STEP => KeyInterpolation.Step,
            AnimationInterpolationMode.CUBICSPLINE => KeyInterpolation.CubicSpline,
            _ => KeyInterpolation.Linear,
        };

        static float[] V(Vector3 v) => new[] { v.X, v.Y, v.Z };
        static float[] Q(Quaternion q) => new[] { q.X, q.Y, q.Z, q.W };
    }
}
