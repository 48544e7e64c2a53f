/*
 * Opens one window and builds the scenes one after another, timing two ways of drawing each: a
 * full runtime step, and a loop that bypasses the renderer. For the second, BareDrawer takes the
 * draw list the renderer made for the frame, uploads its meshes and textures again and draws them
 * with its own shaders. That fixes the order for each scene: build the nodes, step the runtime,
 * take the list, measure, release the copies, destroy the nodes. The first scene also gets rounds
 * with visual features switched off.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Venue.Client.Core;
using Venue.Engine.Loop;
using Venue.Engine.Models;
using Venue.Engine.RaylibBackend;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;
using Venue.Server.Content;
using Camera = Venue.Engine.Rendering.Camera;
using EColor = Venue.Engine.Rendering.Color;
using EMaterial = Venue.Engine.Rendering.Material;
using EMesh = Venue.Engine.Rendering.Mesh;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using Shader = Venue.Engine.Rendering.Shader;

namespace Venue.Client.Bench;

/// <summary>
/// A floor to measure the renderer against: the same meshes drawn through our renderer with what a visit adds
/// (the quality level the client picks for this renderer with its render scale, the sky, fog, ambient and one
/// sun, the UI pass with a bar of buttons), and by bare Raylib with a plain shader lit per pixel by one
/// directional light, in the same 1280 × 720 window from the same camera. Three scenes: a floor and a box,
/// N instanced boxes on the floor, and 20 copies of a heavy model. The two are measured in turns
/// (ours, bare, ours, bare...) in one run, and each round prints both, their ratio and the machine's load.
/// Usage: Venue.Client.Bench --bare [--count 500] [--rounds 3] [--seconds 3]
/// </summary>
public static unsafe class BareBench
{
    public static void Run(int count, int rounds, double seconds)
    {
        // As the client opens it: four samples asked for (dropped on a software renderer), no frame pacing.
        var window = new RaylibWindow("Venue bare bench", 1280, 720, msaa: true, vsync: false);
        using var rt = new Runtime(new ManualClock(), window);
        UiPass.Install(rt);
        // The quality level the client starts at on this renderer (render scale, lighting, pictures).
        new Node("DeviceSpec").AddComponent<DeviceSpecHandler>();
        rt.Step(2);
        if (!window.HasWindow) { Console.WriteLine("bare: no window could be opened (run under xvfb-run)"); return; }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bare: renderer {RenderQuality.GpuName}; ours at quality level {DeviceSpecHandler.QualityNames[DeviceSpecHandler.qualityLevel]} (render scale {RenderQuality.RenderScale:0.00}, lit at the vertices up to {(RenderQuality.PerVertexLighting ? RenderQuality.PerVertexLightingMaxVertices : 0)} vertices), MSAA {RenderQuality.MsaaSamples}; {Screen.Width} x {Screen.Height}; load average {LoadAverage()}"));
        // Created only after the window check, since its constructor loads shaders and a texture.
        // As the later using, it is disposed before the runtime.
        using var bare = new BareDrawer();
        var eye = new Node("Camera") { Tag = Camera.MainCameraTag };
        var camera = eye.AddComponent<Camera>();
        camera.FarClipPlane = 300;
        camera.ClearFlags = CameraClearFlags.Skybox;
        var sun = new Node("Sun") { LocalRotation = Coordinates.Euler(50, 30, 0) }.AddComponent<Light>();
        sun.Type = LightType.Directional;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.ExponentialSquared;
        RenderSettings.FogDensity = 0.01f;
        var hud = Hud();

        var floor = Primitives.Create(PrimitiveType.Plane);
        floor.LocalScale = new Vector3(4, 1, 4);
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = new EMaterial(Shader.Standard, "Floor") { Color = new EColor(0.75f, 0.75f, 0.78f) };
        var boxMaterial = new EMaterial(Shader.Standard, "Box") { Color = new EColor(0.8f, 0.45f, 0.3f), EnableInstancing = true };
        // Each scene is held as a function that builds it, so only one scene's nodes exist at a
        // time.
        var scenes = new List<(string Name, Vector3 Eye, Vector3 At, Func<List<Node>> Build)>
        {
            ("floor and a box", new Vector3(0, 1.7f, -6), new Vector3(0, 0.5f, 2), () => [Box(boxMaterial, new Vector3(0, 0.5f, 0))]),
            (count.ToString(CultureInfo.InvariantCulture) + " boxes", new Vector3(0, 9, -22), new Vector3(0, 0, 4), () => Boxes(boxMaterial, count)),
            ("20 heavy models", new Vector3(0, 7, -20), new Vector3(0, 1, 2), HeavyModels),
        };
        foreach (var (name, from, at, build) in scenes)
        {
            eye.LocalPosition = from;
            eye.LookAt(at);
            var nodes = build();
            // LastFrame must hold the new scene, so a few frames are drawn before it is read.
            rt.Step(3);
            var drawn = window.LastFrame.First(f => f.Camera == camera).List;
            // Each copy counts: a mesh of 12 triangles in a batch of 500 items adds 6,000.
            long triangles = drawn.Opaque.SelectMany(b => b.Items).Concat(drawn.Transparent).Sum(i => (long)i.Mesh.GetTriangles(i.SubMesh).Length / 3);
            var items = bare.Take(drawn);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bare, {name}: ours {window.DrawCalls} draw calls, bare {BareDrawer.Calls(items)}; {triangles} triangles"));
            for (int round = 0; round < rounds; round++)
            {
                // The counter is read before and after the run, and the difference is divided by
                // the frames drawn in between.
                double main0 = HallBench.MainThreadCpuMs();
                double ours = Fps(seconds, () => rt.Step(1), out int oursFrames);
                double oursMain = (HallBench.MainThreadCpuMs() - main0) / oursFrames;
                main0 = HallBench.MainThreadCpuMs();
                double plain = Fps(seconds, () => bare.Draw(camera, items, sun.Node.Forward), out int bareFrames);
                double bareMain = (HallBench.MainThreadCpuMs() - main0) / bareFrames;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"bare, {name}, round {round + 1}: ours {ours:0.0} fps (main thread {oursMain:0.0} ms a frame), bare Raylib {plain:0.0} fps (main thread {bareMain:0.0} ms), ratio {ours / plain:0.00}; load average {LoadAverage()}"));
            }
            if (name == scenes[0].Name)
            {
                // What each piece a visit adds costs here: ours with it taken away, beside bare Raylib in the same round.
                float scale = RenderQuality.RenderScale;
                // Read before anything is switched, like the scale, so that the On actions put
                // back the quality level's own values.
                bool perVertex = RenderQuality.PerVertexLighting;
                var parts = new List<(string Part, Action Off, Action On)>
                {
                    ("sky off", () => camera.ClearFlags = CameraClearFlags.SolidColor, () => camera.ClearFlags = CameraClearFlags.Skybox),
                    ("fog off", () => RenderSettings.Fog = false, () => RenderSettings.Fog = true),
                    ("HUD off", () => hud.Enabled = false, () => hud.Enabled = true),
                    ("render scale 1", () => RenderQuality.RenderScale = 1f, () => RenderQuality.RenderScale = scale),
                    ("lit per pixel", () => RenderQuality.PerVertexLighting = false, () => RenderQuality.PerVertexLighting = perVertex),
                    ("all of these", () => { camera.ClearFlags = CameraClearFlags.SolidColor; RenderSettings.Fog = false; hud.Enabled = false; RenderQuality.RenderScale = 1f; },
                        () => { camera.ClearFlags = CameraClearFlags.Skybox; RenderSettings.Fog = true; hud.Enabled = true; RenderQuality.RenderScale = scale; }),
                };
                // Each change is undone before bare Raylib is timed, so the parts don't pile up
                // and the next one starts from the full scene.
                foreach (var (part, off, on) in parts)
                {
                    off();
                    double ours = Fps(seconds, () => rt.Step(1));
                    on();
                    double plain = Fps(seconds, () => bare.Draw(camera, items, sun.Node.Forward));
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"bare, {name}, ours with {part}: {ours:0.0} fps, bare Raylib {plain:0.0} fps, ratio {ours / plain:0.00}; load average {LoadAverage()}"));
                }
            }
            // Frees the GPU copies of this scene's meshes and textures; the items can't be drawn
            // after this.
            bare.Release(items);
            foreach (var n in nodes) rt.DestroyImmediate(n);
        }
        RenderSettings.Reset();
    }

    static double Fps(double seconds, Action frame) => Fps(seconds, frame, out _);

    /// <summary>
    /// Divides by the time really spent, since the last frame runs past the limit: 90 frames in
    /// 3.02 s give 29.8 fps. The seconds must be above zero, or no frame is drawn and callers have
    /// no count to divide by.
    /// </summary>
    static double Fps(double seconds, Action frame, out int frames)
    {
        // No warm-up: each side has just drawn the same scene in the round before.
        frames = 0;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) { frame(); frames++; }
        return frames / sw.Elapsed.TotalSeconds;
    }

    /// <summary>A bar of buttons along the bottom, as the visit's HUD has.</summary>
    static Venue.Engine.UI.Canvas Hud()
    {
        var canvas = UiBuilder.Canvas("HUD");
        var bar = UiBuilder.Panel(canvas.Node, "Bar", new Vector2(1260, 50), new EColor(0.15f, 0.18f, 0.25f, 0.9f), new Vector2(0.5f, 0), new Vector2(0, 40));
        string[] names = ["Menu", "Emotes", "Contacts", "Snapshot", "Views", "Mic off", "Camera", "Pins", "Vault", "Settings", "Mute", "Leave", "Speak"];
        // Buttons 88 wide at steps of 96 leave gaps of 8. Thirteen of them have centres from -580
        // to 572 and edges from -624 to 616, inside a bar that is 630 wide to each side.
        for (int i = 0; i < names.Length; i++)
            UiBuilder.Button(bar.Node, names[i], names[i], new Vector2(88, 36), new Vector2(-580 + i * 96, 0), 16);
        return canvas;
    }

    static Node Box(EMaterial material, Vector3 at)
    {
        var box = Primitives.Create(PrimitiveType.Cube);
        box.LocalPosition = at;
        box.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return box;
    }

    static List<Node> Boxes(EMaterial material, int count)
    {
        // The smallest square grid that holds the count: 500 boxes give a side of 23, so 22 rows
        // with 17 boxes in the last. For 0 the side is 0, but the range is empty and nothing is
        // divided by it.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        return Enumerable.Range(0, count).Select(i => Box(material, new Vector3((i % side - side / 2f) * 1.4f, 0.5f, (i / side - side / 2f) * 1.4f + 6))).ToList();
    }

    /// <summary>The arcade's basketball stand, a prop of many parts and about ten thousand triangles, five by four.</summary>
    static List<Node> HeavyModels()
    {
        // Imported once and instantiated for each copy; First throws if no model has this name.
        var glb = GameModels.All().First(m => m.Name == "basketball_stand").Bytes();
        var asset = ModelImporter.Import(glb, "basketball_stand");
        var list = new List<Node>();
        for (int i = 0; i < 20; i++)
        {
            var n = asset.Instantiate();
            // The integer division i / 5 picks the row: i = 7 gives x = 0 and z = 5.
            n.LocalPosition = new Vector3((i % 5 - 2) * 5f, 0, i / 5 * 5f);
            list.Add(n);
        }
        return list;
    }

    internal static string LoadAverage()
    {
        // Keeps the first three fields, the averages over 1, 5 and 15 minutes. Where /proc is
        // missing, the error is an IOException and "?" is returned.
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    /// <summary>What bare Raylib draws: the engine's meshes uploaded once more, with one plain lit shader.</summary>
    sealed class BareDrawer : IDisposable
    {
        /// <summary>
        /// Two programs from the same source. A uniform's location belongs to one program, so each
        /// has its own pair below.
        /// </summary>
        readonly Raylib_cs.Shader _plain, _instanced;
        readonly int _plainLight, _plainAmbient, _instancedLight, _instancedAmbient;
        /// <summary>
        /// One material serves all draws: Draw overwrites its shader, texture and colour for each
        /// item, so it can't be readonly.
        /// </summary>
        RMaterial _material;
        readonly Texture2D _white;
        /// <summary>
        /// Keyed by mesh and submesh, since each submesh is uploaded as a mesh of its own; later
        /// items with the same pair reuse it.
        /// </summary>
        readonly Dictionary<(EMesh, int), RMesh> _meshes = new();
        readonly Dictionary<Venue.Engine.Rendering.Texture, Texture2D> _textures = new();

        /// <summary>
        /// One draw call. The matrices are already transposed for Raylib, and more than one of them
        /// means an instanced draw.
        /// </summary>
        public sealed record Item(RMesh Mesh, Texture2D Texture, Vector4 Color, bool Transparent, Matrix4x4[] Matrices);

        public BareDrawer()
        {
            // GLSL wants #version ahead of other code, so it is joined on here and the define
            // follows it.
            _plain = Raylib.LoadShaderFromMemory("#version 330\n" + Vertex, "#version 330\n" + Fragment);
            _instanced = Raylib.LoadShaderFromMemory("#version 330\n#define INSTANCED\n" + Vertex, "#version 330\n" + Fragment);
            // DrawMeshInstanced feeds the copies' matrices to the attribute at this location. The
            // model matrix is a per-instance input here, not a uniform, so it is looked up as an
            // attribute.
            _instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_instanced, "instanceTransform");
            _plainLight = Raylib.GetShaderLocation(_plain, "lightDir");
            _plainAmbient = Raylib.GetShaderLocation(_plain, "ambient");
            _instancedLight = Raylib.GetShaderLocation(_instanced, "lightDir");
            _instancedAmbient = Raylib.GetShaderLocation(_instanced, "ambient");
            _material = Raylib.LoadMaterialDefault();
            // White leaves a colour unchanged when the shader multiplies, so untextured materials
            // can use the same shader.
            var img = Raylib.GenImageColor(2, 2, Raylib_cs.Color.White);
            _white = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
        }

        /// <summary>The same meshes, textures, colours and places as our renderer's list of the frame.</summary>
        public List<Item> Take(DrawList list)
        {
            // An instanceable batch becomes one item with all its matrices, any other batch one
            // item per copy: 500 instanceable boxes give 1 item, 3 other objects give 3.
            var items = new List<Item>();
            // Raylib's meshes take 16-bit indices: a larger mesh is left out (none of these scenes has one).
            foreach (var b in list.Opaque.Where(b => b.Mesh.VertexCount <= 65535))
                if (b.Instanceable) items.Add(Make(b.Mesh, b.SubMesh, b.Material, b.Items.Select(i => i.Matrix).ToArray()));
                else items.AddRange(b.Items.Select(i => Make(b.Mesh, b.SubMesh, b.Material, [i.Matrix])));
            foreach (var t in list.Transparent.Where(t => t.Mesh.VertexCount <= 65535)) items.Add(Make(t.Mesh, t.SubMesh, t.Material, [t.Matrix]));
            return items;
        }

        public static int Calls(List<Item> items) => items.Count;

        Item Make(EMesh mesh, int sub, EMaterial m, Matrix4x4[] matrices)
        {
            if (!_meshes.TryGetValue((mesh, sub), out var r)) _meshes[(mesh, sub)] = r = Upload(mesh, sub);
            var tex = _white;
            // For a known texture TryGetValue sets tex and the upload is skipped. A material with
            // no texture, or one without pixels, doesn't reach the lookup and keeps the white one.
            if (m.MainTexture is { Pixels: { } pixels } t && !_textures.TryGetValue(t, out tex))
            {
                // Raylib reads the managed array through the pointer, so it stays pinned during
                // the upload. The array must hold four bytes per pixel.
                fixed (byte* p = pixels)
                    tex = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                _textures[t] = tex;
            }
            // System.Numerics keeps the translation in the last row and Raylib in the last column,
            // hence the transpose.
            return new Item(r, tex, m.Color.ToVector4(), m.IsTransparent, matrices.Select(Matrix4x4.Transpose).ToArray());
        }

        /// <summary>
        /// Copies all of the mesh's vertices but one submesh's indices. Missing normals become
        /// straight up and missing UVs zero, so the shader has its inputs for each mesh.
        /// </summary>
        static RMesh Upload(EMesh m, int sub)
        {
            var tris = m.GetTriangles(sub);
            var mesh = new RMesh(m.VertexCount, tris.Length / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            mesh.AllocIndices();
            var v = mesh.VerticesAs<Vector3>();
            var n = mesh.NormalsAs<Vector3>();
            var uv = mesh.TexCoordsAs<Vector2>();
            for (int i = 0; i < m.VertexCount; i++)
            {
                v[i] = m.Vertices[i];
                n[i] = m.Normals?[i] ?? Vector3.UnitY;
                uv[i] = m.UV?[i] ?? Vector2.Zero;
            }
            var idx = mesh.IndicesAs<ushort>();
            // The cast to 16 bits loses nothing, because Take leaves out meshes above 65,535
            // vertices.
            for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }

        public void Draw(Camera camera, List<Item> items, Vector3 sunForward)
        {
            Raylib.BeginDrawing();
            var sky = RenderSettings.FogColor;
            Raylib.ClearBackground(new Raylib_cs.Color((byte)(sky.R * 255), (byte)(sky.G * 255), (byte)(sky.B * 255), (byte)255));
            // Anything Raylib has queued goes out now, before the matrices it would be drawn with
            // are replaced.
            Rlgl.DrawRenderBatchActive();
            // The engine's space is left-handed: the view mirrors z for OpenGL, as our renderer's does.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Projection(camera)));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.WorldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1)));
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
            // Forward is the way the light travels, while the shader's dot product needs the
            // direction towards the light.
            var light = -Vector3.Normalize(sunForward);
            var ambient = new Vector3(0.35f, 0.37f, 0.42f);
            Raylib.SetShaderValue(_plain, _plainLight, light, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_plain, _plainAmbient, ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_instanced, _instancedLight, light, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_instanced, _instancedAmbient, ambient, ShaderUniformDataType.Vec3);
            // Opaque items go first, then transparent ones over them in list order. Transparent
            // items are tested against depth but don't write it, so they don't hide each other;
            // the mask goes back on after each item.
            foreach (var transparent in new[] { false, true })
                foreach (var item in items.Where(i => i.Transparent == transparent))
                {
                    if (transparent) Rlgl.DisableDepthMask();
                    _material.Maps[(int)MaterialMapIndex.Albedo].Texture = item.Texture;
                    var c = item.Color;
                    // The cast drops the fraction and doesn't clamp, so channels are expected in 0
                    // to 1: 0.45 × 255 = 114.75 becomes 114.
                    _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)(c.W * 255));
                    if (item.Matrices.Length > 1)
                    {
                        _material.Shader = _instanced;
                        Raylib.DrawMeshInstanced(item.Mesh, _material, item.Matrices, item.Matrices.Length);
                    }
                    else
                    {
                        _material.Shader = _plain;
                        Raylib.DrawMesh(item.Mesh, _material, item.Matrices[0]);
                    }
                    Rlgl.EnableDepthMask();
                }
            Rlgl.DrawRenderBatchActive();
            Raylib.EndDrawing();
        }

        static Matrix4x4 Projection(Camera c)
        {
            // The field of view × π / 360 is half the angle in radians: 60° gives f = 1 / tan 30°
            // = 1.73. The matrix is written out for OpenGL's depth range, with the near plane at
            // -1 and the far plane at 1; System.Numerics' own perspective gives 0 to 1.
            float near = c.NearClipPlane, far = c.FarClipPlane, f = 1f / MathF.Tan(c.FieldOfView * MathF.PI / 360f);
            return new Matrix4x4(f / c.Aspect, 0, 0, 0, 0, f, 0, 0, 0, 0, (far + near) / (near - far), -1, 0, 0, 2 * far * near / (near - far), 0);
        }

        /// <summary>
        /// Empties the dictionaries as well, so that Make uploads again instead of handing out
        /// freed handles.
        /// </summary>
        public void Release(List<Item> items)
        {
            foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
            _meshes.Clear();
            foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
            _textures.Clear();
        }

        /// <summary>
        /// Has to run while the window is open, as each call frees a GPU object.
        /// </summary>
        public void Dispose()
        {
            Release([]);
            Raylib.UnloadShader(_plain);
            Raylib.UnloadShader(_instanced);
            Raylib.UnloadTexture(_white);
        }

        /// <summary>
        /// Names such as vertexPosition, mvp and matModel are those Raylib looks up when it loads a
        /// shader, so renaming one cuts it off. The instanced branch multiplies projection, view
        /// and model itself, as mvp can't hold a matrix for each copy.
        /// </summary>
        const string Vertex = """
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
#ifdef INSTANCED
in mat4 instanceTransform;
#endif
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matView;
uniform mat4 matProjection;
out vec3 fragNormal;
out vec2 fragTexCoord;
void main()
{
#ifdef INSTANCED
    mat4 model = instanceTransform;
    gl_Position = matProjection * matView * model * vec4(vertexPosition, 1.0);
#else
    mat4 model = matModel;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    fragNormal = mat3(model) * vertexNormal;
    fragTexCoord = vertexTexCoord;
}
""";

        /// <summary>
        /// A side turned away from the light gets the ambient alone, one facing it the ambient plus
        /// 1: a red of 0.5 becomes 0.5 × 1.35 = 0.675. Alpha isn't lit.
        /// </summary>
        const string Fragment = """
in vec3 fragNormal;
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 lightDir;
uniform vec3 ambient;
out vec4 finalColor;
void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
    float ndl = max(dot(normalize(fragNormal), lightDir), 0.0);
    finalColor = vec4(base.rgb * (ambient + vec3(ndl)), base.a);
}
""";
    }
}
