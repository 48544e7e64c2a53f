/*
 * Runs two benchmarks one after the other and prints their rates. The first opens a window, fills
 * a scene and steps the runtime for four seconds per drawing mode while sampling the animation
 * clips by hand; if no window opens it returns early and the import part still runs. The second
 * writes a generated GLB to the temp folder and times reading and importing it. Both GLB models
 * are built in memory with SharpGLTF through the same accessor helpers.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using Venue.Engine.Animation;
using Venue.Engine.Loop;
using Venue.Engine.Models;
using Venue.Engine.RaylibBackend;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using EMaterial = Venue.Engine.Rendering.Material;
using EMesh = Venue.Engine.Rendering.Mesh;
using ENode = Venue.Engine.Scene.Node;
using PrimitiveType = Venue.Engine.Rendering.PrimitiveType;
using Camera = Venue.Engine.Rendering.Camera;

namespace Venue.Bench;

/// <summary>
/// Window scenario: 2,000 copies of one prop and 100 skinned, animated avatars at 1280 × 720, with and
/// without instancing; then the import rate of a 6 MB GLB against reading the same bytes from disk.
/// "--shot PATH" saves the last frame.
/// </summary>
public static class RenderBench
{
    public static void Run(string[] args)
    {
        int shotAt = Array.IndexOf(args, "--shot");
        // The path is the argument after the flag; a "--shot" in last place has none, so no
        // picture is saved.
        string? shot = shotAt >= 0 && shotAt + 1 < args.Length ? args[shotAt + 1] : null;
        DrawScenario(shot);
        ImportScenario();
    }

    static void DrawScenario(string? shot)
    {
        var window = new RaylibWindow("Venue render bench", 1280, 720, msaa: false, vsync: false);
        using var runtime = new Runtime(new ManualClock(), window);
        runtime.Step(1);
        if (!window.HasWindow)
        {
            Console.WriteLine("render: no window could be opened (run under xvfb-run)");
            return;
        }
        BuildScene(runtime, out var clips);
        var sw = Stopwatch.StartNew();
        int frames = 0;
        // Both runs share the stopwatch and the frame counter, so each starts them anew after ten
        // untimed steps in its mode. Clip sampling is inside the loop and counts towards the
        // frame.
        void Measure(string label)
        {
            runtime.Step(10);
            sw.Restart();
            frames = 0;
            while (sw.Elapsed.TotalSeconds < 4)
            {
                float t = (float)runtime.Time.TimeSinceStart;
                // The remainder loops the clip: with a length of 2 s, a time of 5.5 s samples it
                // at 1.5 s.
                foreach (var c in clips) c.Sample(t % c.Clip.Length);
                runtime.Step(1);
                frames++;
            }
            double fps = frames / sw.Elapsed.TotalSeconds;
            Console.WriteLine($"render {label}: {fps:0.0} fps, {window.DrawCalls} draw calls a frame");
        }
        Measure("instanced");
        window.Instancing = false;
        Measure("one draw per object");
        // One more step with instancing back on, so the saved picture shows an instanced frame.
        window.Instancing = true;
        runtime.Step(1);
        if (shot != null) window.SaveScreenshot(shot);
    }

    static void BuildScene(Runtime runtime, out List<ClipBinding> clips)
    {
        var cam = new ENode("Camera") { LocalPosition = new Vector3(0, 14, -40) };
        cam.LookAt(new Vector3(0, 0, 10));
        cam.AddComponent<Camera>().FarClipPlane = 300;
        var sun = new ENode("Sun") { LocalRotation = Coordinates.Euler(45, 30, 0) }.AddComponent<Light>();
        var lamp = new ENode("Lamp") { LocalPosition = new Vector3(0, 4, 0) }.AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Range = 20;
        lamp.Color = new Color(1, 0.7f, 0.4f);
        var ground = Primitives.Create(PrimitiveType.Plane);
        ground.LocalScale = new Vector3(12, 1, 12);
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = new EMaterial(Shader.Standard) { Color = new Color(0.5f, 0.5f, 0.55f) };

        // The prop: a stool made of four legs and a seat, one mesh.
        var cube = Primitives.GetMesh(PrimitiveType.Cube);
        // System.Numerics multiplies row vectors, so the scale applies before the move. With a
        // unit cube the seat spans y 0.56 to 0.64 and the legs 0 to 0.6, so they end inside it.
        var parts = new List<CombineInstance> { new(cube, Matrix4x4.CreateScale(0.6f, 0.08f, 0.6f) * Matrix4x4.CreateTranslation(0, 0.6f, 0)) };
        foreach (var (x, z) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            parts.Add(new(cube, Matrix4x4.CreateScale(0.07f, 0.6f, 0.07f) * Matrix4x4.CreateTranslation(x * 0.25f, 0.3f, z * 0.25f)));
        var stool = EMesh.Combine(parts, name: "Stool");
        var wood = new EMaterial(Shader.Standard, "Wood") { Color = new Color(0.6f, 0.4f, 0.25f) };
        for (int i = 0; i < 2000; i++)
        {
            // Remainder and integer division lay out 50 columns by 40 rows: index 0 lands at (-30,
            // 0, -12) and 1999 at (28.8, 0, 34.8).
            var n = new ENode("Stool") { LocalPosition = new Vector3(i % 50 - 25, 0, i / 50 - 10) * 1.2f };
            n.AddComponent<MeshFilter>().SharedMesh = stool;
            n.AddComponent<MeshRenderer>().SharedMaterial = wood;
        }

        var avatar = ModelImporter.Import(AvatarGlb(), "Avatar");
        clips = new List<ClipBinding>();
        for (int i = 0; i < 100; i++)
        {
            var a = avatar.Instantiate();
            a.LocalPosition = new Vector3(i % 10 * 2.5f - 12, 0, -16 + i / 10 * 2.5f);
            // Each copy gets its own binding for DrawScenario to sample; Clips[0] is "Sway", the
            // one clip AvatarGlb writes.
            clips.Add(avatar.Clips[0].Bind(a));
        }
    }

    /// <summary>A capsule-like body on three bones with a swaying clip, as a skinned GLB.</summary>
    static byte[] AvatarGlb()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var body = Primitives.GetMesh(PrimitiveType.Capsule);
        var pos = body.Vertices.Select(v => v * new Vector3(0.5f, 0.9f, 0.5f) + new Vector3(0, 0.9f, 0)).ToArray();
        // Each vertex follows one bone with full weight, split at the bones' own heights of 0.6
        // and 1.2: y = 0.9 gives joint 1, the spine. The numbers are places in the BindJoints
        // list, so they must follow its order.
        var joints = pos.SelectMany(p => new ushort[] { (ushort)(p.Y < 0.6f ? 0 : p.Y < 1.2f ? 1 : 2), 0, 0, 0 }).ToArray();
        var weights = pos.SelectMany(_ => new float[] { 1, 0, 0, 0 }).ToArray();
        var tris = body.Triangles;
        var idx = new uint[tris.Length];
        // Swapping the last two corners turns the winding over, (0, 1, 2) to (0, 2, 1); glTF takes
        // counter-clockwise faces as front.
        for (int i = 0; i < tris.Length; i += 3) { idx[i] = (uint)tris[i]; idx[i + 1] = (uint)tris[i + 2]; idx[i + 2] = (uint)tris[i + 1]; }
        var mesh = model.CreateMesh("Body");
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Acc(model, pos, DimensionType.VEC3, EncodingType.FLOAT));
        // glTF demands min and max on the POSITION accessor, and they can be worked out only once
        // the data is in.
        prim.GetVertexAccessor("POSITION").UpdateBounds();
        prim.SetVertexAccessor("NORMAL", Acc(model, body.Normals!, DimensionType.VEC3, EncodingType.FLOAT));
        prim.SetVertexAccessor("JOINTS_0", Acc(model, joints, DimensionType.VEC4, EncodingType.UNSIGNED_SHORT));
        prim.SetVertexAccessor("WEIGHTS_0", Acc(model, weights, DimensionType.VEC4, EncodingType.FLOAT));
        prim.SetIndexAccessor(Indices(model, idx));
        var mat = model.CreateMaterial("Skin");
        mat.InitializePBRMetallicRoughness();
        mat.FindChannel("BaseColor")!.Value.Parameters[0].Value = new Vector4(0.3f, 0.5f, 0.9f, 1);
        prim.Material = mat;
        var root = scene.CreateNode("Avatar");
        var hips = root.CreateNode("Armature").CreateNode("Hips");
        var spine = hips.CreateNode("Spine");
        spine.LocalMatrix = Matrix4x4.CreateTranslation(0, 0.6f, 0);
        var head = spine.CreateNode("Head");
        head.LocalMatrix = Matrix4x4.CreateTranslation(0, 0.6f, 0);
        var node = root.CreateNode("Body");
        node.Mesh = mesh;
        var skin = model.CreateSkin("BodySkin");
        // The inverse bind matrices come from where the bones stand now, so the bones must be
        // placed first.
        skin.BindJoints(Matrix4x4.Identity, hips, spine, head);
        node.Skin = skin;
        var anim = model.CreateAnimation("Sway");
        // Only the spine is keyed: the head swings along as its child and the hips stay still. The
        // first and last keys are equal, so the looped time makes no jump.
        anim.CreateRotationChannel(spine, new Dictionary<float, Quaternion>
        {
            [0] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.3f),
            [1] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f),
            [2] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.3f),
        });
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// Copies the array's raw memory into a buffer view without conversion, so T must match the
    /// dimension and encoding given: ushort for UNSIGNED_SHORT, vectors or floats for FLOAT.
    /// </summary>
    static Accessor Acc<T>(ModelRoot model, T[] data, DimensionType dim, EncodingType enc) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var a = model.CreateAccessor();
        int comps = dim switch { DimensionType.VEC2 => 2, DimensionType.VEC3 => 3, DimensionType.VEC4 => 4, _ => 1 };
        int size = enc == EncodingType.UNSIGNED_SHORT ? 2 : 4;
        // The element count is bytes over element size: 19,600 Vector3 values are 235,200 bytes,
        // and 235,200 / (3 × 4) = 19,600.
        a.SetVertexData(view, 0, bytes.Length / (comps * size), new AttributeFormat(dim, enc, false));
        return a;
    }

    static Accessor Indices(ModelRoot model, uint[] idx)
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(idx.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var a = model.CreateAccessor();
        a.SetIndexData(view, 0, idx.Length, IndexEncodingType.UNSIGNED_INT);
        return a;
    }

    static void ImportScenario()
    {
        // About 6.5 MB: a 140 × 140 grid of vertices with normals and uvs, in six meshes.
        var glb = BigGlb(out int vertices);
        // The process id keeps two runs at the same time from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"venue-bench-{Environment.ProcessId}.glb");
        File.WriteAllBytes(path, glb);
        try
        {
            double mb = glb.Length / 1e6;
            ModelImporter.Import(File.ReadAllBytes(path), "warm-up");
            const int runs = 10;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < runs; i++) File.ReadAllBytes(path);
            double read = sw.Elapsed.TotalSeconds / runs;
            sw.Restart();
            // Each import reads the file again, so its time includes the disk read measured above.
            for (int i = 0; i < runs; i++) ModelImporter.Import(File.ReadAllBytes(path), "big");
            double import = sw.Elapsed.TotalSeconds / runs;
            Console.WriteLine($"import {mb:0.00} MB GLB ({vertices} vertices): {mb / import:0.0} MB/s ({import * 1000:0} ms); reading it from disk {mb / read:0} MB/s ({read * 1000:0.0} ms)");
        }
        finally { File.Delete(path); }
    }

    internal static byte[] BigGlb(out int vertexCount)
    {
        // Each part takes 19,600 vertices × 32 bytes plus 115,926 indices × 4 bytes = 1,090,904
        // bytes, so six make about 6.5 MB.
        const int n = 140, Parts = 6;
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var pos = new Vector3[n * n];
        var nrm = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (int i = 0; i < pos.Length; i++)
        {
            float x = i % n, z = i / n;
            pos[i] = new Vector3(x, MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f), z);
            nrm[i] = Vector3.UnitY;
            uv[i] = new Vector2(x / n, z / n);
        }
        var idx = new List<uint>();
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                // The corners of one grid cell: x = z = 0 gives a = 0, b = 1, c = 140, d = 141 and
                // the triangles (0, 140, 1) and (1, 140, 141), both facing up. The loops stop one
                // short of the edge so that b, c and d exist.
                uint a = (uint)(z * n + x), b = a + 1, c = a + (uint)n, d = c + 1;
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        var idxArr = idx.ToArray();
        var mat = model.CreateMaterial("Terrain");
        mat.InitializePBRMetallicRoughness();
        // The parts reuse the same arrays, but Acc and Indices copy them on each call, so the data
        // is stored once per part.
        for (int m = 0; m < Parts; m++)
        {
            var mesh = model.CreateMesh($"Part{m}");
            var prim = mesh.CreatePrimitive();
            prim.SetVertexAccessor("POSITION", Acc(model, pos, DimensionType.VEC3, EncodingType.FLOAT));
            prim.GetVertexAccessor("POSITION").UpdateBounds();
            prim.SetVertexAccessor("NORMAL", Acc(model, nrm, DimensionType.VEC3, EncodingType.FLOAT));
            prim.SetVertexAccessor("TEXCOORD_0", Acc(model, uv, DimensionType.VEC2, EncodingType.FLOAT));
            prim.SetIndexAccessor(Indices(model, idxArr));
            prim.Material = mat;
            scene.CreateNode($"Part{m}").Mesh = mesh;
        }
        vertexCount = pos.Length * Parts;
        return model.WriteGLB().ToArray();
    }
}
