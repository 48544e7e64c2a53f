/*
 * Turns the bytes of a self-contained glTF file into a ModelAsset. LoadAsync runs Import on a
 * worker thread and posts the outcome back to the runtime; Import parses the bytes with SharpGLTF
 * and hands the result to a Reader that is used once. The Reader's steps share dictionaries and
 * depend on their order: nodes first, because skins, meshes and clips look up the nodes found in
 * the scene, then the decoded textures, then the materials that refer to them. Failures leave
 * Import as a ModelImportException with a readable message, while skipped content becomes a
 * warning on the asset.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Venue.Engine.Animation;
using Venue.Engine.Diagnostics;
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
    /// <summary>
    /// Turns true once, on success and on failure alike; Error and Asset tell the two apart.
    /// </summary>
    public bool IsDone { get; private set; }
    public ModelAsset? Asset { get; private set; }
    /// <summary>Why the import failed; empty on success.</summary>
    public string Error { get; private set; } = "";
    /// <summary>
    /// Raised once, from Complete. A handler added after that is not called, so late subscribers
    /// should look at IsDone first.
    /// </summary>
    public event Action<ModelLoad>? Completed;

    internal ModelLoad(string name) => Name = name;

    /// <summary>
    /// The result is stored before IsDone and the event, so a handler or a routine that sees the
    /// load as done can read Asset and Error at once. On failure the asset is null and the error
    /// holds the message.
    /// </summary>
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
    /// <summary>
    /// Negates X and is its own inverse, so Mirror * m * Mirror re-expresses a matrix in the
    /// engine's axes. For example, a pure translation by (2, 3, 4) becomes one by (-2, 3, 4).
    /// </summary>
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    /// <summary>Parses and decodes on a worker thread; the load completes on the runtime's main thread.</summary>
    public static ModelLoad LoadAsync(Runtime runtime, byte[] data, string name)
    {
        var load = new ModelLoad(name);
        // The worker touches the load only through the posted callback, so the load's properties
        // and its event change on the thread that drains the runtime's posts.
        Task.Run(() =>
        {
            ModelAsset? asset = null;
            string error = "";
            // Both catches turn the exception into text. If one escaped, the Post below would be
            // skipped and a routine yielding on the load would wait forever.
            try
            {
                using (BuildProfile.Measure(BuildProfile.Part.Decodes)) asset = Import(data, name);
            }
            catch (ModelImportException e) { error = e.Message; }
            catch (Exception e) { error = $"Model {name}: could not be read ({e.GetType().Name}: {e.Message})"; }
            runtime.Post(() => load.Complete(asset, error));
        });
        return load;
    }

    /// <summary>Imports on the calling thread (any thread). Throws <see cref="ModelImportException"/> for broken or unsupported files.</summary>
    public static ModelAsset Import(byte[] data, string name)
    {
        // Later steps assume at least one byte of data; null and zero length share this message.
        if (data == null || data.Length == 0) throw new ModelImportException($"Model {name}: the file is empty.");
        ModelRoot model;
        // The handlers are tried from top to bottom. Draco comes first, so that a parse failure in
        // a file naming that extension gets the advice about exporting instead of the parser's own
        // words. The scan for the name sits in the exception filter, so files that parse do not
        // pay for it.
        try
        {
            model = Parse(data);
        }
        catch (Exception e) when (UsesDraco(data))
        {
            throw new ModelImportException($"Model {name}: Draco-compressed meshes are not supported; export the model without mesh compression.", e);
        }
        catch (ModelImportException e)
        {
            // Messages thrown while parsing, such as the one about outside resources, do not name
            // the model; it is added here and the first exception is kept as the inner one.
            throw new ModelImportException($"Model {name}: {e.Message}.", e);
        }
        catch (Exception e)
        {
            throw new ModelImportException($"Model {name}: not a readable glTF file ({FirstLine(e.Message)}).", e);
        }
        // The Reader's own ModelImportExceptions already name the model and pass through the
        // filter unchanged. Anything else thrown while reading, such as an out-of-range access
        // caused by bad data, is wrapped as broken contents.
        try
        {
            return new Reader(model, name).Read();
        }
        catch (Exception e) when (e is not ModelImportException)
        {
            throw new ModelImportException($"Model {name}: its contents are broken ({FirstLine(e.Message)}).", e);
        }
    }

    /// <summary>
    /// Keeps log messages to one line of at most 200 characters: the text is cut at the first CR or
    /// LF, then by length. "bad chunk\nat offset 4" gives "bad chunk".
    /// </summary>
    static string FirstLine(string s)
    {
        int i = s.IndexOfAny(new[] { '\r', '\n' });
        var line = i >= 0 ? s[..i] : s;
        return line.Length > 200 ? line[..200] : line;
    }

    /// <summary>Whether the file's JSON names the Draco extension (the JSON chunk of a GLB, or the whole text).</summary>
    static bool UsesDraco(byte[] d)
    {
        // Searches the raw bytes instead of parsing, because it runs after a parse has already
        // failed.
        var json = d.AsSpan();
        if (IsGlb(d) && d.Length >= 20)
        {
            // In a GLB the 12-byte header is followed by the first chunk's length at byte 12 and
            // its type at byte 16, so the JSON starts at byte 20. The length comes from the file
            // and is clamped to what is there: in a 100-byte file a claimed 500 becomes 80, and a
            // negative one becomes 0, which keeps Slice from throwing.
            int length = BitConverter.ToInt32(d, 12);
            json = json.Slice(20, Math.Clamp(length, 0, d.Length - 20));
        }
        return json.IndexOf("KHR_draco_mesh_compression"u8) >= 0;
    }

    /// <summary>
    /// Tests the four magic bytes, and the length of the fixed header they open. The version and
    /// the chunks are left to the parser.
    /// </summary>
    static bool IsGlb(byte[] d) => d.Length >= 12 && d[0] == (byte)'g' && d[1] == (byte)'l' && d[2] == (byte)'T' && d[3] == (byte)'F';

    /// <summary>
    /// The reader's parse without its check that every extension an object uses is also declared (a walk over
    /// every object of the file, by reflection, that took more than half of an avatar's parse); extensions the
    /// file requires and the reader cannot read still refuse the file.
    /// </summary>
    static ModelRoot Parse(byte[] data)
    {
        bool glb = IsGlb(data);
        var context = ReadContext.CreateFromDictionary(new NoOutsideFiles(glb), checkExtensions: false);
        // With the library's validation skipped, the Reader itself has to check what the engine
        // depends on, such as finite positions and indices within the vertex range. Keep those
        // checks as long as this stays set to Skip.
        context.Validation = SharpGLTF.Validation.ValidationMode.Skip;
        // Read returns null when it cannot take its own route, and the library's public GLB parse
        // then starts over on a new stream. Text files go straight to the library.
        var model = glb
            ? GlbWithoutExtensionWalk.Read(context, data) ?? context.ReadBinarySchema2(new MemoryStream(data, writable: false))
            : context.ReadTextSchema2(new MemoryStream(data, writable: false));
        // The message is written as a clause, because Import places it inside brackets after "not
        // a readable glTF file".
        foreach (var extension in model.IncompatibleExtensions)
            throw new NotSupportedException($"it requires the extension {extension}, which is not supported");
        // The one declaration the skipped walk checked that changes how data reads: quantized vertices.
        if (!model.ExtensionsUsed.Contains("KHR_mesh_quantization") && Quantized(model))
            throw new NotSupportedException("its meshes store vertices in the KHR_mesh_quantization encodings without declaring that extension");
        return model;
    }

    /// <summary>Whether a vertex attribute uses an encoding the core format does not allow it.</summary>
    static bool Quantized(ModelRoot model)
    {
        // Stops at the first attribute found outside the core encodings. It looks at accessor
        // metadata and never at vertex values, so the cost grows with the number of parts and not
        // with their size.
        foreach (var mesh in model.LogicalMeshes)
            foreach (var p in mesh.Primitives)
            {
                foreach (var (semantic, a) in p.VertexAccessors)
                    if (!CoreEncoding(semantic, a)) return true;
                // Morph target attributes are held to plain floats whatever their semantic, which
                // is stricter than the rule for base attributes.
                for (int t = 0; t < p.MorphTargetsCount; t++)
                    foreach (var (_, a) in p.GetMorphTargetAccessors(t))
                        if (a.Encoding != EncodingType.FLOAT) return true;
            }
        return false;
    }

    static bool CoreEncoding(string semantic, Accessor a)
    {
        // The rule depends on the attribute. Positions, normals and tangents must be floats and
        // joints must be unsigned integers, while texture coordinates, colors and weights may be
        // floats or normalized unsigned integers. TEXCOORD_0 as normalized UNSIGNED_SHORT passes;
        // as SHORT it does not, and the file must then declare quantization.
        if (semantic is "POSITION" or "NORMAL" or "TANGENT") return a.Encoding == EncodingType.FLOAT;
        if (semantic.StartsWith("JOINTS_", StringComparison.Ordinal)) return a.Encoding is EncodingType.UNSIGNED_BYTE or EncodingType.UNSIGNED_SHORT;
        if (semantic.StartsWith("TEXCOORD_", StringComparison.Ordinal) || semantic.StartsWith("COLOR_", StringComparison.Ordinal) || semantic.StartsWith("WEIGHTS_", StringComparison.Ordinal))
            return a.Encoding == EncodingType.FLOAT || (a.Normalized && a.Encoding is EncodingType.UNSIGNED_BYTE or EncodingType.UNSIGNED_SHORT);
        // Other semantics are not restricted, since the mesh reading below does not use them.
        return true;
    }

    /// <summary>
    /// The reader's GLB parse gives the JSON chunk to a copy of the read context that forgets the setting
    /// without the extension walk; this takes the reader's own steps (chunks, JSON with the binary chunk,
    /// errors) on the context itself. Null where this reader version lacks those steps or the chunks do not
    /// read: the reader's own parse then runs (and fails with its own words).
    /// </summary>
    static class GlbWithoutExtensionWalk
    {
        const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        const System.Reflection.BindingFlags PrivateStatic = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static;
        /// <summary>
        /// These four lookups reach non-public members by name, so another library version may lack
        /// them. A missing one stays null, and Read then reports that it cannot run. Check them
        /// whenever the library is updated.
        /// </summary>
        static readonly System.Reflection.MethodInfo? Chunks = typeof(ModelRoot).Assembly.GetType("SharpGLTF.Schema2._BinarySerialization")
            ?.GetMethod("ReadBinaryFile", PrivateStatic | System.Reflection.BindingFlags.Public, [typeof(Stream)]);
        static readonly System.Reflection.FieldInfo? BinaryChunk = typeof(ReadContext).GetField("_BinaryChunk", Private);
        static readonly System.Reflection.MethodInfo? ReadJson = typeof(ReadContext).GetMethod("_Read", Private, [typeof(ReadOnlyMemory<byte>)]);
        static readonly System.Reflection.MethodInfo? FilterErrors = typeof(ReadContext).GetMethod("_FilterErrors", PrivateStatic);

        public static ModelRoot? Read(ReadContext context, byte[] data)
        {
            if (Chunks == null || BinaryChunk == null || ReadJson == null || FilterErrors == null) return null;
            // The chunk type ids are the ASCII letters "JSON" and "BIN" with a zero byte, read as
            // little-endian numbers.
            const uint Json = 0x4E4F534A, Bin = 0x004E4942;
            IReadOnlyDictionary<uint, byte[]> chunks;
            // DoNotWrapExceptions lets the library's own exception types through instead of a
            // TargetInvocationException. Failures in splitting the chunks become null, so the
            // fallback parse can report them, but running out of memory is passed on.
            try { chunks = (IReadOnlyDictionary<uint, byte[]>)Chunks.Invoke(null, System.Reflection.BindingFlags.DoNotWrapExceptions, null, [new MemoryStream(data, writable: false)], null)!; }
            catch (Exception e) when (e is not OutOfMemoryException) { return null; }
            if (!chunks.TryGetValue(Json, out var json)) return null;
            // The binary chunk must be on the context before the JSON is read, because the buffers
            // described in the JSON may take their bytes from it. A GLB without this chunk is
            // accepted here.
            if (chunks.TryGetValue(Bin, out var bin)) BinaryChunk.SetValue(context, bin);
            // From here on exceptions are not caught: a failure in the JSON itself reaches Import,
            // and there is no second parse.
            var result = ReadJson.Invoke(context, System.Reflection.BindingFlags.DoNotWrapExceptions, null, [new ReadOnlyMemory<byte>(json)], null);
            return (ModelRoot)FilterErrors.Invoke(null, System.Reflection.BindingFlags.DoNotWrapExceptions, null, [result], null)!;
        }
    }

    /// <summary>
    /// Only self-contained files: outside references would let a file name any path on disk. A GLB's
    /// reference fails as the reader's own GLB parse fails it; a text file's says which resource it named.
    /// </summary>
    sealed class NoOutsideFiles(bool glb) : IReadOnlyDictionary<string, ArraySegment<byte>>
    {
        /// <summary>
        /// The other members present an empty dictionary, so a refusal comes from this indexer. The
        /// ModelImportException of the text case keeps its wording through Import, which puts the
        /// model's name in front.
        /// </summary>
        public ArraySegment<byte> this[string uri] => glb
            ? throw new NotSupportedException()
            : throw new ModelImportException($"the file refers to an outside resource \"{uri}\"; only embedded (data:) buffers and images are read");
        public IEnumerable<string> Keys => Array.Empty<string>();
        public IEnumerable<ArraySegment<byte>> Values => Array.Empty<ArraySegment<byte>>();
        public int Count => 0;
        public bool ContainsKey(string key) => false;
        public bool TryGetValue(string key, out ArraySegment<byte> value) { value = default; return false; }
        public IEnumerator<KeyValuePair<string, ArraySegment<byte>>> GetEnumerator() => Enumerable.Empty<KeyValuePair<string, ArraySegment<byte>>>().GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>
    /// Mirrors a position, a direction or an offset: (2, 3, 4) becomes (-2, 3, 4). Do not pass
    /// scales through it, since mirroring leaves them unchanged.
    /// </summary>
    static Vector3 M(Vector3 v) => new(-v.X, v.Y, v.Z);
    /// <summary>
    /// Turns about X stay as they are, while turns about Y and Z reverse. A quarter turn about Y,
    /// (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707).
    /// </summary>
    static Quaternion M(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>
    /// Holds the state of one import. The lists become the asset's own, and the dictionaries map
    /// the file's logical indices to positions in those lists or to the node specs, so an item must
    /// be added to its list before its index is handed out.
    /// </summary>
    sealed class Reader
    {
        readonly ModelRoot _model;
        readonly string _name;
        readonly List<string> _warnings = new();
        readonly List<Mesh> _meshes = new();
        readonly List<Material> _materials = new();
        readonly List<Texture> _textures = new();
        /// <summary>
        /// Keyed by the image's logical index. A null value marks an image that did not decode, so
        /// materials using it go without that texture.
        /// </summary>
        readonly Dictionary<int, Texture?> _textureByImage = new();
        readonly Dictionary<int, int> _materialIndex = new();
        readonly Dictionary<int, bool> _normalMapped = new();
        /// <summary>
        /// Bind poses are stored on the engine mesh, so one file mesh used with two skins needs two
        /// engine meshes. Skin is -1 for a node without one.
        /// </summary>
        readonly Dictionary<(int Mesh, int Skin), int> _meshIndex = new();
        /// <summary>
        /// Filled by ReadNode for nodes reached from the chosen scene. A missing key therefore
        /// means that the node lies outside the scene.
        /// </summary>
        readonly Dictionary<int, ModelAsset.NodeSpec> _specs = new();
        /// <summary>
        /// Paths by which animation channels find their nodes. They start below the asset's root
        /// node, whose name is not part of them.
        /// </summary>
        readonly Dictionary<int, string> _paths = new();
        /// <summary>
        /// The next free node index and, at the end, the number of nodes. ModelAsset sizes its node
        /// array with it, so each spec must take exactly one.
        /// </summary>
        int _nodeCount;
        Material? _defaultMaterial;

        public Reader(ModelRoot model, string name) { _model = model; _name = name; }

        public ModelAsset Read()
        {
            // Images decode on worker threads while the meshes and clips are read; materials wait for them.
            var decoding = StartDecoding();
            var scene = _model.DefaultScene ?? _model.LogicalScenes.FirstOrDefault()
                ?? throw new ModelImportException($"Model {_name}: the file has no scene.");
            // An extra root named after the model takes index 0 and gathers the scene's top nodes,
            // so a scene with several of them still gives a single tree.
            var root = new ModelAsset.NodeSpec { Name = _name, Index = _nodeCount++ };
            foreach (var child in scene.VisualChildren) root.Children.Add(ReadNode(child, "", new HashSet<int>()));
            // Skins outside the scene's use are read too and keep the file's order, because a node
            // spec refers to its skin by the file's logical index.
            var skins = new List<ModelAsset.SkinSpec>(_model.LogicalSkins.Count);
            foreach (var skin in _model.LogicalSkins) skins.Add(ReadSkin(skin));
            var drawn = new List<(ModelAsset.NodeSpec Node, List<MeshPrimitive> Parts)>();
            // Runs after the node tree is complete, since it fills in specs that ReadNode made.
            // Nodes that carry no mesh or lie outside the scene are passed over.
            foreach (var n in _model.LogicalNodes)
            {
                if (n.Mesh == null || !_specs.TryGetValue(n.LogicalIndex, out var nodeInfo)) continue;
                nodeInfo.Skin = n.Skin?.LogicalIndex ?? -1;
                // This filtered list decides both the submeshes and, later, the material indices.
                // The two line up because the same list is kept in drawn and used again.
                var parts = n.Mesh.Primitives.Where(IsTriangles).ToList();
                if (parts.Count < n.Mesh.Primitives.Count) _warnings.Add($"mesh {n.Mesh.Name}: points and lines are not drawn");
                nodeInfo.Mesh = MeshFor(n.Mesh, n.Skin, parts);
                // Weights set on the node take precedence over the mesh's defaults. They stay in
                // the file's scale here; ModelAsset multiplies them by 100 when it builds the
                // renderer.
                var w = n.MorphWeights ?? n.Mesh.MorphWeights;
                if (w != null && w.Count > 0) nodeInfo.Weights = w.ToArray();
                drawn.Add((nodeInfo, parts));
            }
            var clips = new List<AnimationClip>();
            foreach (var anim in _model.LogicalAnimations)
                if (ReadClip(anim) is { } clip) clips.Add(clip);
            // Has to come before the first MaterialFor call, because TextureOf finds textures in
            // the table that this fills.
            FinishDecoding(decoding);
            // Materials in the order the nodes first use them, as they always came.
            foreach (var (nodeInfo, parts) in drawn)
            {
                // Entry i is the material of submesh i. Parts that share a material get the same
                // index.
                var indices = new int[parts.Count];
                for (int i = 0; i < parts.Count; i++) indices[i] = MaterialFor(parts[i].Material);
                nodeInfo.MaterialIndices = indices;
            }
            return new ModelAsset(_name, root, _nodeCount, skins, _meshes, _materials, _textures, clips, _warnings);
        }

        ModelAsset.NodeSpec ReadNode(GNode n, string parentPath, HashSet<int> seen)
        {
            // The set holds the nodes on the way down from the top, not all nodes visited: each is
            // removed again once its children are read. Meeting one that is still in it means a
            // cycle, which would otherwise recurse until the stack overflows.
            if (!seen.Add(n.LogicalIndex)) throw new ModelImportException($"Model {_name}: node {n.LogicalIndex} is its own ancestor.");
            // Indices are given depth first, a parent before its children. Under root 0, a first
            // child gets 1, that child's own child gets 2, and the root's second child gets 3.
            var nodeInfo = new ModelAsset.NodeSpec { Name = string.IsNullOrEmpty(n.Name) ? $"Node_{n.LogicalIndex}" : n.Name, Index = _nodeCount++ };
            // A matrix with shear, for example, cannot be split into these three parts. The node
            // then stays in the tree with an identity transform, so its children and the paths
            // through it still exist.
            if (!Matrix4x4.Decompose(n.LocalMatrix, out var s, out var r, out var t))
            {
                _warnings.Add($"node {nodeInfo.Name}: its matrix is not a rotation, scale and translation; left at rest");
                s = Vector3.One; r = Quaternion.Identity; t = Vector3.Zero;
            }
            nodeInfo.Position = M(t);
            nodeInfo.Rotation = Quaternion.Normalize(M(r));
            // Scale is copied unmirrored: negating X on both sides of a scale along the axes
            // cancels out.
            nodeInfo.Scale = s;
            _specs[n.LogicalIndex] = nodeInfo;
            // A node "Spine" under the top node "Hips" gets the path "Hips/Spine".
            var path = parentPath.Length == 0 ? nodeInfo.Name : parentPath + "/" + nodeInfo.Name;
            _paths[n.LogicalIndex] = path;
            foreach (var c in n.VisualChildren) nodeInfo.Children.Add(ReadNode(c, path, seen));
            seen.Remove(n.LogicalIndex);
            return nodeInfo;
        }

        ModelAsset.SkinSpec ReadSkin(Skin skin)
        {
            // Translates the file's node numbers into the asset's own node indices, in joint
            // order, which is also the order of the bind poses and of the bone numbers in the
            // vertices.
            var joints = skin.Joints.Select(j => _specs.TryGetValue(j.LogicalIndex, out var s) ? s.Index : -1).ToArray();
            // ModelAsset uses these numbers directly as array indices, so a -1 must not get
            // through.
            if (joints.Any(j => j < 0)) throw new ModelImportException($"Model {_name}: skin {skin.Name} uses a joint outside the scene.");
            // Unlike a joint, a skeleton root outside the scene is tolerated: -1 makes ModelAsset
            // take the first bone as the root bone.
            int skeleton = skin.Skeleton != null && _specs.TryGetValue(skin.Skeleton.LogicalIndex, out var sk) ? sk.Index : -1;
            return new ModelAsset.SkinSpec { Joints = joints, Skeleton = skeleton };
        }

        // ---------------- images and materials ----------------

        sealed record Decoded((byte[] Rgba, int W, int H)? Image, string? Error);

        /// <summary>
        /// One image's decode, run once by whoever comes first: a worker thread, or the import itself when it
        /// gets there before any worker was free (a busy machine's thread pool starts them late).
        /// </summary>
        sealed class ImageJob(ReadOnlyMemory<byte> content)
        {
            /// <summary>
            /// 0 until a thread takes the job, then 1 for good.
            /// </summary>
            int _claimed;
            readonly TaskCompletionSource<Decoded> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

            public void Run()
            {
                // The exchange hands the 0 to a single caller, so the decode runs once. Later
                // callers return immediately, even while the decode is still running; waiting is
                // the business of Result.
                if (Interlocked.Exchange(ref _claimed, 1) != 0) return;
                // The outcome always ends up in the task. An exception is stored there as well,
                // because thrown on a pool thread it would end the process, and Result rethrows it
                // on the importing thread.
                try { _done.SetResult(content.IsEmpty ? new Decoded(null, "no image data") : new Decoded(Texture.Decode(content.Span, out var error), error)); }
                catch (Exception e) { _done.SetException(e); }
            }

            public Decoded Result()
            {
                // Decodes here if no worker has claimed the job, and otherwise waits for the one
                // that did. Since the importing thread can do the work itself, a full thread pool
                // cannot stall the import. GetResult rethrows a stored exception as it was,
                // without an AggregateException around it.
                Run();
                return _done.Task.GetAwaiter().GetResult();
            }
        }

        ImageJob[] StartDecoding()
        {
            var images = _model.LogicalImages;
            // Job i belongs to the image with logical index i; FinishDecoding relies on that
            // match.
            var jobs = new ImageJob[images.Count];
            for (int i = 0; i < jobs.Length; i++)
            {
                jobs[i] = new ImageJob(images[i].Content.Content);
                // Empty images are not worth a pool thread: their job runs inside Result and
                // yields the "no image data" error.
                if (!images[i].Content.Content.IsEmpty) ThreadPool.UnsafeQueueUserWorkItem(job => job.Run(), jobs[i], preferLocal: false);
            }
            return jobs;
        }

        /// <summary>Takes the images (decoding here any no worker has started) and makes their textures in the file's order.</summary>
        void FinishDecoding(ImageJob[] decoding)
        {
            var images = _model.LogicalImages;
            var warnings = new List<string>();
            for (int i = 0; i < decoding.Length; i++)
            {
                var result = decoding[i].Result();
                // A failed image costs a warning and a null entry, not the import. The texture
                // list skips it, so positions in that list can differ from the file's image
                // numbers.
                if (result.Image is not { } d)
                {
                    warnings.Add($"image {images[i].Name ?? i.ToString(System.Globalization.CultureInfo.InvariantCulture)}: {result.Error}");
                    _textureByImage[i] = null;
                    continue;
                }
                var t = new Texture(d.Rgba, d.W, d.H, string.IsNullOrEmpty(images[i].Name) ? $"Image_{i}" : images[i].Name);
                // Hands the texture its own array of the still encoded bytes, next to the decoded
                // pixels it was made from.
                t.KeepEncoded(images[i].Content.Content.ToArray());
                _textureByImage[i] = t;
                _textures.Add(t);
            }
            // Image warnings come first in the list, before those of the nodes and meshes.
            _warnings.InsertRange(0, warnings);
        }

        Texture? TextureOf(GTexture? tex)
        {
            // Takes the primary image when there is one and otherwise the fallback image. A
            // texture with neither, or whose image did not decode, counts as no texture.
            var image = tex?.PrimaryImage ?? tex?.FallbackImage;
            if (image == null || !_textureByImage.TryGetValue(image.LogicalIndex, out var t) || t == null) return null;
            var sampler = tex!.Sampler;
            if (sampler != null)
            {
                // The sampler's settings go onto the texture, which is shared by everything that
                // uses the same image. The horizontal wrap mode is the one read here.
                t.WrapMode = sampler.WrapS switch
                {
                    SharpGLTF.Schema2.TextureWrapMode.CLAMP_TO_EDGE => TextureWrapMode.Clamp,
                    SharpGLTF.Schema2.TextureWrapMode.MIRRORED_REPEAT => TextureWrapMode.Mirror,
                    _ => TextureWrapMode.Repeat,
                };
                if (sampler.MagFilter == TextureInterpolationFilter.NEAREST) t.FilterMode = FilterMode.Point;
                // Only the two minification filters that name no mipmaps turn them off; the
                // remaining values keep them on.
                t.MipMaps = sampler.MinFilter is not (TextureMipMapFilter.NEAREST or TextureMipMapFilter.LINEAR);
            }
            return t;
        }

        int MaterialFor(GMaterial? gm)
        {
            if (gm == null)
            {
                // Parts without a material share one default, created on first need and added to
                // the list like the others. It has no logical index, so it is found by reference
                // and not through _materialIndex.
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
                    // The file applies v' = offset + scale * v with v running downwards.
                    // Substituting 1 - v on both sides keeps the scale and turns the offset into 1
                    // - scale - offset. With scale 0.5 and offset 0, the file's upper half becomes
                    // offset 0.5 in the engine.
                    m.SetTextureOffset("_BaseMap", new Vector2(tt.Offset.X, 1f - tt.Scale.Y - tt.Offset.Y));
                }
            }
            if (gm.FindChannel("MetallicRoughness") is { } mr)
            {
                // The fallback of 1 is also glTF's default for both factors.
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
                // The keyword depends on the factor alone. A black factor multiplies any emissive
                // texture to nothing, so emission stays off even if a texture is set.
                if (e.X + e.Y + e.Z > 0) m.EnableKeyword("_EMISSION");
            }
            // Opaque materials match no case and keep the alpha mode the new material came with.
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
            // Recorded after the add, so the cached number is the material's real position, even
            // with the default material somewhere in the list.
            _materialIndex[gm.LogicalIndex] = _materials.Count - 1;
            return _materials.Count - 1;
        }

        static float Factor(MaterialChannel c, string key, float fallback)
        {
            // An ArgumentException from GetFactor is taken to mean that the channel does not offer
            // this factor.
            try { return c.GetFactor(key); }
            catch (ArgumentException) { return fallback; }
        }

        // ---------------- meshes ----------------

        int MeshFor(GMesh gm, Skin? skin, List<MeshPrimitive> prims)
        {
            var key = (gm.LogicalIndex, skin?.LogicalIndex ?? -1);
            if (_meshIndex.TryGetValue(key, out var idx)) return idx;
            var mesh = BuildMesh(gm, prims);
            if (skin != null)
            {
                // A skin may leave out its inverse bind matrices, and a list that is too short is
                // treated alike: joints without one get the identity, so there is one bind pose
                // per joint in any case.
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

        /// <summary>
        /// Joins the parts into one vertex array with one submesh per part. A first pass finds the
        /// sizes and the attributes needed, a second copies the data, and the mesh is then
        /// assembled, with derived normals and tangents last.
        /// </summary>
        Mesh BuildMesh(GMesh gm, List<MeshPrimitive> prims)
        {
            var name = string.IsNullOrEmpty(gm.Name) ? $"Mesh_{gm.LogicalIndex}" : gm.Name;
            // An attribute that any part has is allocated for the whole mesh; parts lacking it are
            // filled with a default, because the arrays must be as long as the position array.
            bool hasN = false, hasT = false, hasUv = false, hasUv2 = false, hasC = false, hasW = false;
            // The mesh keeps as many blend shapes as its poorest part has: parts with 3 and 2
            // targets give 2. Without parts the count starts at 0, since int.MaxValue would
            // survive the loop and be used as an array size.
            int targets = prims.Count == 0 ? 0 : int.MaxValue, total = 0;
            foreach (var p in prims)
            {
                hasN |= p.GetVertexAccessor("NORMAL") != null;
                hasT |= p.GetVertexAccessor("TANGENT") != null;
                hasUv |= p.GetVertexAccessor("TEXCOORD_0") != null;
                hasUv2 |= p.GetVertexAccessor("TEXCOORD_1") != null;
                hasC |= p.GetVertexAccessor("COLOR_0") != null;
                hasW |= p.GetVertexAccessor("JOINTS_0") != null && p.GetVertexAccessor("WEIGHTS_0") != null;
                targets = Math.Min(targets, p.MorphTargetsCount);
                total += p.GetVertexAccessor("POSITION")?.Count ?? 0;
            }
            // Every part's vertices go straight into the mesh's own arrays, sized once.
            var pos = new Vector3[total];
            var nrm = hasN ? new Vector3[total] : null;
            var tan = hasT ? new Vector4[total] : null;
            var uv = hasUv ? new Vector2[total] : null;
            var uv2 = hasUv2 ? new Vector2[total] : null;
            var col = hasC ? new Color[total] : null;
            var bw = hasW ? new BoneWeight[total] : null;
            var morphPos = new Vector3[targets][];
            var morphNrm = new Vector3[targets][];
            for (int t = 0; t < targets; t++) { morphPos[t] = new Vector3[total]; morphNrm[t] = new Vector3[total]; }
            var subs = new int[prims.Count][];
            // Where the current part starts in the shared arrays. After a first part of 100
            // vertices, index 7 of the second part becomes 107.
            int baseVertex = 0;
            for (int pi = 0; pi < prims.Count; pi++)
            {
                var p = prims[pi];
                var pa = p.GetVertexAccessor("POSITION") ?? throw new ModelImportException($"Model {_name}: mesh {name} has a part without positions.");
                int n = pa.Count;
                var part = pos.AsSpan(baseVertex, n);
                // A buffer cut short holds fewer positions than the accessor counts: the other attributes would not line up.
                if (ReadInto(pa.AsVector3Array(), pa, part, Vector3.Zero) < n)
                    throw new ModelImportException($"Model {_name}: mesh {name} has fewer vertex positions than its accessor counts ({n}).");
                for (int i = 0; i < part.Length; i++)
                {
                    var v = part[i];
                    // One such vertex spoils the bounds and the mesh collider: rays would miss the whole model.
                    if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                        throw new ModelImportException($"Model {_name}: mesh {name} has a vertex position that is not a finite number.");
                    part[i] = M(v);
                }
                // The reader may drop triangles with such an index without a word: the file's own list is checked.
                int[]? indexed = p.IndexAccessor is { } ia ? ReadIndices(ia, n, name) : null;
                // Vertices without a normal in the file get one pointing up, which counts as
                // usable below and is therefore not replaced by a computed one.
                if (nrm != null) ReadMirrored(p.GetVertexAccessor("NORMAL"), nrm.AsSpan(baseVertex, n), Vector3.UnitY);
                if (tan != null)
                {
                    var dest = tan.AsSpan(baseVertex, n);
                    var a = p.GetVertexAccessor("TANGENT");
                    int k = a == null ? 0 : ReadInto(a.AsVector4Array(), a, dest, default);
                    // Besides X, the sign in W flips: W gives the direction of the bitangent as a
                    // cross product, and mirroring reverses a cross product. Only the k values
                    // from the file are converted; the fill on the next line is already in engine
                    // axes.
                    for (int i = 0; i < k; i++) { var t = dest[i]; dest[i] = new Vector4(-t.X, t.Y, t.Z, -t.W); }
                    dest[k..].Fill(new Vector4(1, 0, 0, 1));
                }
                if (uv != null) ReadUv(p.GetVertexAccessor("TEXCOORD_0"), uv.AsSpan(baseVertex, n));
                if (uv2 != null) ReadUv(p.GetVertexAccessor("TEXCOORD_1"), uv2.AsSpan(baseVertex, n));
                if (col != null) ReadColors(p.GetVertexAccessor("COLOR_0"), col.AsSpan(baseVertex, n));
                if (bw != null) ReadWeights(p.GetVertexAccessor("JOINTS_0"), p.GetVertexAccessor("WEIGHTS_0"), bw.AsSpan(baseVertex, n));
                for (int t = 0; t < targets; t++)
                {
                    var acc = p.GetMorphTargetAccessors(t);
                    var mp = morphPos[t].AsSpan(baseVertex, n);
                    // Morph targets hold offsets from the base vertex, so they are mirrored like
                    // positions and a missing attribute means no movement. The finite check that
                    // follows has the same reason as the one for base positions.
                    ReadMirrored(acc.TryGetValue("POSITION", out var mpa) ? mpa : null, mp, Vector3.Zero);
                    foreach (var v in mp)
                        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                            throw new ModelImportException($"Model {_name}: mesh {name} has a shape key position that is not a finite number.");
                    ReadMirrored(acc.TryGetValue("NORMAL", out var mn) ? mn : null, morphNrm[t].AsSpan(baseVertex, n), Vector3.Zero);
                }
                // Indexed triangle lists take the short way over the index array checked above.
                // Strips, fans and unindexed parts need the library to work out their triangles.
                subs[pi] = indexed != null && p.DrawPrimitiveType == SharpGLTF.Schema2.PrimitiveType.TRIANGLES
                    ? Triangles(indexed, baseVertex)
                    : LibraryTriangles(p, n, baseVertex, name);
                baseVertex += n;
            }
            var mesh = new Mesh(name) { Vertices = pos };
            if (nrm != null) mesh.Normals = nrm;
            if (tan != null) mesh.Tangents = tan;
            if (uv != null) mesh.UV = uv;
            if (uv2 != null) mesh.UV2 = uv2;
            if (col != null) mesh.Colors = col;
            if (bw != null) mesh.BoneWeights = bw;
            // A mesh whose parts were all points or lines still gets one submesh, left empty.
            mesh.SubMeshCount = Math.Max(1, subs.Length);
            // Bounds are skipped per submesh and computed once afterwards for the whole mesh.
            for (int i = 0; i < subs.Length; i++) mesh.SetTriangles(subs[i], i, calculateBounds: false);
            mesh.RecalculateBounds();
            // Needs the triangles set above, because computed normals come from the faces around a
            // vertex.
            if (nrm == null) mesh.RecalculateNormals();
            else if (AnyUnusable(nrm))
            {
                // Zero-length (or broken) normals light as black: those alone take the computed ones.
                mesh.RecalculateNormals();
                // Recalculating has replaced the mesh's normals, so the file's good ones, still in
                // nrm, are merged with the computed ones and assigned back.
                var computed = mesh.Normals!;
                for (int i = 0; i < nrm.Length; i++) if (UnusableNormal(nrm[i])) nrm[i] = computed[i];
                mesh.Normals = nrm;
            }
            // Normal maps need tangents; make them when the file has none.
            if (tan == null && uv != null && prims.Exists(p => NormalMapped(p.Material))) mesh.RecalculateTangents();
            var names = TargetNames(gm, targets);
            // A shape whose normal offsets are all zero is given null instead, so no array is kept
            // for data that changes nothing.
            for (int t = 0; t < targets; t++)
                mesh.AddBlendShape(new BlendShape(names[t], morphPos[t], Array.Exists(morphNrm[t], v => v != Vector3.Zero) ? morphNrm[t] : null));
            return mesh;
        }

        /// <summary>
        /// Copies the accessor's values (as many as fit) into <paramref name="dest"/>, the rest takes <paramref name="fallback"/>;
        /// returns how many came from the file. The reader's own array (already made, so its checks ran) reads
        /// what plain floats cannot: other encodings, sparse values.
        /// </summary>
        static int ReadInto<T>(IList<T> values, Accessor a, Span<T> dest, T fallback) where T : unmanaged
        {
            // The shorter side decides: 90 values for 100 vertices copy 90 and leave 10 to the
            // fallback. Callers use the returned count to convert the file's values without
            // touching the fallback ones.
            int k = Math.Min(values.Count, dest.Length);
            if (!RawFloats(a, dest[..k]))
                for (int i = 0; i < k; i++) dest[i] = values[i];
            dest[k..].Fill(fallback);
            return k;
        }

        /// <summary>Plain little-endian floats straight from the buffer, strided or packed; false when the accessor is anything else.</summary>
        static bool RawFloats<T>(Accessor a, Span<T> dest) where T : unmanaged
        {
            int size = System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
            // Returns before the range calculation below, which assumes at least one element.
            if (dest.Length == 0) return true;
            // The size comparison ties the accessor's shape to T: three float components match
            // Vector3's 12 bytes. Whatever fails here is read through the library's array instead,
            // so false is not an error.
            if (a.IsSparse || a.Normalized || a.Encoding != EncodingType.FLOAT || Components(a.Dimensions) * 4 != size || a.SourceBufferView is not { } view)
                return false;
            var bytes = view.Content.AsSpan();
            // A packed view reports a stride smaller than the element, such as 0, and the element
            // size then applies. Interleaved data keeps its larger stride.
            int stride = Math.Max(size, view.ByteStride);
            // The last element needs its own bytes but not a full stride. Three Vector3 at offset
            // 12 and stride 32 end at 12 + 2 * 32 + 12 = 88. The arithmetic is done in long so
            // that large counts cannot wrap around.
            long end = a.ByteOffset + (long)(dest.Length - 1) * stride + size;
            if (a.ByteOffset < 0 || end > bytes.Length) return false;
            bytes = bytes[a.ByteOffset..];
            if (stride == size)
            {
                System.Runtime.InteropServices.MemoryMarshal.Cast<byte, T>(bytes[..(dest.Length * size)]).CopyTo(dest);
                return true;
            }
            for (int i = 0; i < dest.Length; i++)
                dest[i] = System.Runtime.InteropServices.MemoryMarshal.Read<T>(bytes.Slice(i * stride, size));
            return true;
        }

        /// <summary>
        /// Matrix shapes give 0, which equals no element size, so RawFloats turns them down.
        /// </summary>
        static int Components(DimensionType d) => d switch
        {
            DimensionType.SCALAR => 1, DimensionType.VEC2 => 2, DimensionType.VEC3 => 3, DimensionType.VEC4 => 4, _ => 0,
        };

        static void ReadMirrored(Accessor? a, Span<Vector3> dest, Vector3 fallback)
        {
            // The fallback is given in engine axes, so mirroring stops at the k values read from
            // the file. Without an accessor ReadInto never runs, and the last line does the
            // filling.
            int k = a == null ? 0 : ReadInto(a.AsVector3Array(), a, dest, fallback);
            for (int i = 0; i < k; i++) dest[i] = M(dest[i]);
            if (a == null) dest.Fill(fallback);
        }

        static void ReadUv(Accessor? a, Span<Vector2> dest)
        {
            if (a == null) { dest.Clear(); return; }
            int k = ReadInto(a.AsVector2Array(), a, dest, Vector2.Zero);
            // Flips v to run upwards, so 0.25 becomes 0.75. Vertices the file gives no value for
            // stay at (0, 0).
            for (int i = 0; i < k; i++) dest[i].Y = 1f - dest[i].Y;
        }

        static void ReadColors(Accessor? a, Span<Color> dest)
        {
            int k = 0;
            if (a != null)
            {
                // The argument supplies an alpha of 1 for colors stored without one. Missing
                // colors become white, which leaves the material's color unchanged when
                // multiplied.
                var values = a.AsColorArray(1f);
                k = Math.Min(values.Count, dest.Length);
                for (int i = 0; i < k; i++) dest[i] = Color.FromVector4(values[i]);
            }
            dest[k..].Fill(Color.White);
        }

        static void ReadWeights(Accessor? joints, Accessor? weights, Span<BoneWeight> dest)
        {
            var j = joints?.AsVector4Array();
            var w = weights?.AsVector4Array();
            // Happens when another part of the mesh is skinned and this one is not. Its vertices
            // follow bone 0 with full weight, because a total weight of zero would leave them
            // without any bone.
            if (j == null || w == null) { dest.Fill(new BoneWeight { Weight0 = 1 }); return; }
            // Fewer values than vertices: the reader's own arrays say so in their words.
            for (int i = 0; i < dest.Length; i++)
            {
                var ji = j[i]; var wi = w[i];
                dest[i] = new BoneWeight
                {
                    Bone0 = (int)ji.X, Bone1 = (int)ji.Y, Bone2 = (int)ji.Z, Bone3 = (int)ji.W,
                    Weight0 = wi.X, Weight1 = wi.Y, Weight2 = wi.Z, Weight3 = wi.W,
                };
            }
        }

        /// <summary>The index list as the file has it, every index checked against the part's vertices.</summary>
        int[] ReadIndices(Accessor ia, int n, string mesh)
        {
            // Created even if the raw path is taken, as it supplies the count; its elements are
            // read only in the fallback case below.
            var values = ia.AsIndicesArray();
            var result = new int[values.Count];
            var bytes = ia.SourceBufferView is { } view ? view.Content.AsSpan() : default;
            int size = ia.Encoding switch { EncodingType.UNSIGNED_BYTE => 1, EncodingType.UNSIGNED_SHORT => 2, EncodingType.UNSIGNED_INT => 4, _ => 0 };
            // The direct read requires a known index size and that the whole list lies within the
            // view. The sum is computed in long so that a large count cannot overflow and pass the
            // test.
            bool raw = size > 0 && ia.SourceBufferView != null && ia.ByteOffset >= 0 && ia.ByteOffset + (long)result.Length * size <= bytes.Length;
            if (raw) bytes = bytes.Slice(ia.ByteOffset, result.Length * size);
            // The loops only track the largest index, so one comparison at the end covers the
            // list. It is kept unsigned: an index of 2^31 or more would turn negative as an int
            // and slip past a signed check.
            uint max = 0;
            switch (raw ? size : 0)
            {
                case 1: for (int i = 0; i < result.Length; i++) { uint v = bytes[i]; max = Math.Max(max, v); result[i] = (int)v; } break;
                case 2:
                    var shorts = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ushort>(bytes);
                    for (int i = 0; i < result.Length; i++) { uint v = shorts[i]; max = Math.Max(max, v); result[i] = (int)v; }
                    break;
                case 4:
                    var ints = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(bytes);
                    for (int i = 0; i < result.Length; i++) { uint v = ints[i]; max = Math.Max(max, v); result[i] = (int)v; }
                    break;
                default: for (int i = 0; i < result.Length; i++) { uint v = values[i]; max = Math.Max(max, v); result[i] = (int)v; } break;
            }
            if (result.Length > 0 && max >= (uint)n)
                throw new ModelImportException($"Model {_name}: mesh {mesh} has an index outside its {n} vertices.");
            return result;
        }

        /// <summary>
        /// Whole triangles of a triangle list, those with a repeated corner left out as the reader leaves them,
        /// rewound for the mirror and moved to the part's first vertex.
        /// </summary>
        static int[] Triangles(int[] indices, int baseVertex)
        {
            // Rounds down to whole triangles, so 8 indices give 6 and the last two are ignored. w
            // counts what is written and falls behind i when degenerate triangles are dropped; the
            // array is trimmed at the end.
            int count = indices.Length / 3 * 3, w = 0;
            var tris = new int[count];
            for (int i = 0; i < count; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                if (a == b || a == c || b == c) continue;
                // Mirroring turns the winding around: swap two corners to keep front faces in front.
                tris[w++] = baseVertex + a; tris[w++] = baseVertex + c; tris[w++] = baseVertex + b;
            }
            if (w < count) Array.Resize(ref tris, w);
            return tris;
        }

        /// <summary>Strips, fans and unindexed lists, through the reader's own enumeration.</summary>
        int[] LibraryTriangles(MeshPrimitive p, int n, int baseVertex, string mesh)
        {
            var tris = new List<int>();
            foreach (var (a, b, c) in p.GetTriangleIndices())
            {
                // Casting to uint tests both ends at once, since a negative index becomes a very
                // large number.
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
                    throw new ModelImportException($"Model {_name}: mesh {mesh} has an index outside its {n} vertices.");
                // Swaps the last two corners for the mirror, as Triangles does: (0, 1, 2) at base
                // 100 becomes 100, 102, 101.
                tris.Add(baseVertex + a); tris.Add(baseVertex + c); tris.Add(baseVertex + b);
            }
            return tris.ToArray();
        }

        // The reader looks a material's channels up anew on every call: once per material is enough.
        bool NormalMapped(GMaterial? m)
        {
            // The default material has no normal map, so parts without a material never call for
            // tangents.
            if (m == null) return false;
            if (!_normalMapped.TryGetValue(m.LogicalIndex, out var mapped))
                _normalMapped[m.LogicalIndex] = mapped = m.FindChannel("Normal")?.Texture != null;
            return mapped;
        }

        static bool AnyUnusable(Vector3[] normals)
        {
            foreach (var n in normals) if (UnusableNormal(n)) return true;
            return false;
        }

        /// <summary>
        /// Compares the squared length to avoid a square root: 1e-12 corresponds to a length of
        /// 1e-6.
        /// </summary>
        static bool UnusableNormal(Vector3 v) => !float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z) || v.LengthSquared() < 1e-12f;

        static string[] TargetNames(GMesh gm, int count)
        {
            // Begins with a name for every target, so the result has the requested length whatever
            // the file says.
            var names = Enumerable.Range(0, count).Select(i => $"Shape_{i}").ToArray();
            try
            {
                // Names are taken from the targetNames list in the mesh's extras, where exporters
                // commonly put them. Missing and empty entries keep their default. GetValue throws
                // InvalidOperationException for an entry that is not a string; the loop then ends
                // and the names read so far stay.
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
                // The clip stores paths instead of node references, so a target that ReadNode
                // never reached has nothing to point to.
                if (node == null || !_paths.TryGetValue(node.LogicalIndex, out var path))
                {
                    _warnings.Add($"animation {anim.Name}: a channel without a node in the scene is skipped");
                    continue;
                }
                // A bad channel is dropped with a warning and the clip keeps the others. This also
                // covers a weights channel without keys, where asking for the first key throws an
                // ArgumentOutOfRangeException.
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
            // With no channel left there is nothing to play; Read leaves a null clip out of the
            // asset.
            if (channels.Count == 0) return null;
            return new AnimationClip(string.IsNullOrEmpty(anim.Name) ? $"Animation_{anim.LogicalIndex}" : anim.Name, channels);
        }

        /// <summary>
        /// Gives the keys of one channel as flat arrays, with times apart from values. The last
        /// constructor argument is the number of floats in one value, and cubic keys hold three
        /// such values each. Returns null for a target it does not handle.
        /// </summary>
        static AnimationChannel? ReadChannel(SharpGLTF.Schema2.AnimationChannel ch, string path)
        {
            switch (ch.TargetNodePath)
            {
                case PropertyPath.translation:
                    return Vec3(ch.GetTranslationSampler(), path, AnimatedProperty.Position, mirror: true);
                case PropertyPath.scale:
                    return Vec3(ch.GetScaleSampler(), path, AnimatedProperty.Scale, mirror: false);
                case PropertyPath.rotation:
                {
                    var s = ch.GetRotationSampler();
                    var mode = Mode(s.InterpolationMode);
                    if (mode == KeyInterpolation.CubicSpline)
                    {
                        var keys = s.GetCubicKeys().ToList();
                        // A cubic key takes 12 floats: incoming tangent, value and outgoing
                        // tangent, 4 each. The value of key 2 therefore starts at 2 * 12 + 4 = 28.
                        // The tangents are mirrored too, since the curve is built from them
                        // together with the values.
                        var (times, values) = (new float[keys.Count], new float[keys.Count * 12]);
                        for (int i = 0; i < keys.Count; i++)
                        {
                            times[i] = keys[i].Item1;
                            Put(values, i * 12, M(keys[i].Item2.Item1));
                            Put(values, i * 12 + 4, M(keys[i].Item2.Item2));
                            Put(values, i * 12 + 8, M(keys[i].Item2.Item3));
                        }
                        return new AnimationChannel(path, AnimatedProperty.Rotation, mode, times, values, 4);
                    }
                    // Step channels come through here as well; they have the same key layout, and
                    // mode tells the player not to blend between them.
                    var lk = s.GetLinearKeys().ToList();
                    var (lt, lv) = (new float[lk.Count], new float[lk.Count * 4]);
                    for (int i = 0; i < lk.Count; i++) { lt[i] = lk[i].Item1; Put(lv, i * 4, M(lk[i].Item2)); }
                    return new AnimationChannel(path, AnimatedProperty.Rotation, mode, lt, lv, 4);
                }
                case PropertyPath.weights:
                {
                    var s = ch.GetMorphSampler();
                    var mode = Mode(s.InterpolationMode);
                    if (mode == KeyInterpolation.CubicSpline)
                    {
                        var keys = s.GetCubicKeys().ToList();
                        // The number of weights per key is taken from the first key's value. With
                        // 5 shapes a cubic key adds 15 floats. Weights have no direction, so
                        // nothing is mirrored.
                        int stride = keys[0].Item2.Item2.Length;
                        var times = new float[keys.Count];
                        var values = new List<float>(keys.Count * stride * 3);
                        for (int i = 0; i < keys.Count; i++)
                        {
                            times[i] = keys[i].Item1;
                            values.AddRange(keys[i].Item2.Item1);
                            values.AddRange(keys[i].Item2.Item2);
                            values.AddRange(keys[i].Item2.Item3);
                        }
                        return new AnimationChannel(path, AnimatedProperty.BlendShapeWeights, mode, times, values.ToArray(), stride);
                    }
                    var lk = s.GetLinearKeys().ToList();
                    var lt = new float[lk.Count];
                    var lv = new List<float>(lk.Count * lk[0].Item2.Length);
                    for (int i = 0; i < lk.Count; i++) { lt[i] = lk[i].Item1; lv.AddRange(lk[i].Item2); }
                    return new AnimationChannel(path, AnimatedProperty.BlendShapeWeights, mode, lt, lv.ToArray(), lk[0].Item2.Length);
                }
                default:
                    return null;
            }
        }

        /// <summary>
        /// Serves positions and scales. The mirror flag covers values and tangents alike and is off
        /// for scales, for which a negated X would turn the node inside out. Cubic keys take 9
        /// floats, others 3.
        /// </summary>
        static AnimationChannel Vec3(IAnimationSampler<Vector3> s, string path, AnimatedProperty property, bool mirror)
        {
            var mode = Mode(s.InterpolationMode);
            if (mode == KeyInterpolation.CubicSpline)
            {
                var keys = s.GetCubicKeys().ToList();
                var (times, values) = (new float[keys.Count], new float[keys.Count * 9]);
                for (int i = 0; i < keys.Count; i++)
                {
                    times[i] = keys[i].Item1;
                    var (a, b, c) = keys[i].Item2;
                    Put(values, i * 9, mirror ? M(a) : a);
                    Put(values, i * 9 + 3, mirror ? M(b) : b);
                    Put(values, i * 9 + 6, mirror ? M(c) : c);
                }
                return new AnimationChannel(path, property, mode, times, values, 3);
            }
            var lk = s.GetLinearKeys().ToList();
            var (lt, lv) = (new float[lk.Count], new float[lk.Count * 3]);
            for (int i = 0; i < lk.Count; i++) { lt[i] = lk[i].Item1; Put(lv, i * 3, mirror ? M(lk[i].Item2) : lk[i].Item2); }
            return new AnimationChannel(path, property, mode, lt, lv, 3);
        }

        /// <summary>
        /// Unlisted modes are treated as linear.
        /// </summary>
        static KeyInterpolation Mode(AnimationInterpolationMode m) => m switch
        {
            AnimationInterpolationMode.STEP => KeyInterpolation.Step,
            AnimationInterpolationMode.CUBICSPLINE => KeyInterpolation.CubicSpline,
            _ => KeyInterpolation.Linear,
        };

        /// <summary>
        /// The caller sizes the array and works out the offset; nothing is checked here beyond the
        /// array's own bounds.
        /// </summary>
        static void Put(float[] into, int at, Vector3 v) { into[at] = v.X; into[at + 1] = v.Y; into[at + 2] = v.Z; }
        static void Put(float[] into, int at, Quaternion q) { into[at] = q.X; into[at + 1] = q.Y; into[at + 2] = q.Z; into[at + 3] = q.W; }
    }
}
