using System.Numerics;
using Raylib_cs;
using Venue.Engine.Diagnostics;
using Venue.Engine.Rendering;
using EColor = Venue.Engine.Rendering.Color;
using EMaterial = Venue.Engine.Rendering.Material;
using EMesh = Venue.Engine.Rendering.Mesh;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Venue.Engine.RaylibBackend;

/// <summary>
/// Draws one camera's draw list with raylib. The engine's space is left-handed; the view handed to the
/// GPU mirrors Z so OpenGL's right-handed pipeline shows the same picture. Front faces (clockwise on
/// screen) are what OpenGL calls back faces, so culling "back" here means culling OpenGL's front.
/// </summary>
internal sealed unsafe class RaylibSceneRenderer : IDisposable
{
    // Each in the full variant and the plain one (see LitProgram.Create).
    readonly LitProgram _plain, _instanced, _skinned, _plainBasic, _instancedBasic, _skinnedBasic;
    // The plain ones lit at the vertices, made when a quality level first asks for them.
    LitProgram? _plainVertex, _instancedVertex, _skinnedVertex;
    readonly List<LitProgram> _programs;
    readonly SkyProgram _sky;
    RMaterial _material;
    readonly Texture2D _white;
    readonly RMesh _skySphere;
    readonly OverlayDrawer _overlays;
    readonly ProbeCapture _probes;
    RenderWorld? _world;
    bool _withProbes;
    Matrix4x4[] _instances = new Matrix4x4[256];
    readonly SkinnedVertices _deform = new();
    RunState _run;
    long _frame, _view;
    readonly Vector4[] _lightPos = new Vector4[LitProgram.MaxLights];
    readonly Vector4[] _lightDir = new Vector4[LitProgram.MaxLights];
    readonly Vector4[] _lightColor = new Vector4[LitProgram.MaxLights];

    /// <summary>Draw identical opaque mesh-and-material pairs with one instanced call.</summary>
    public bool Instancing { get; set; } = true;
    public int DrawCalls { get; private set; }

    public RaylibSceneRenderer(AtlasTextures atlas)
    {
        _plain = LitProgram.Create(false, false);
        _instanced = LitProgram.Create(true, false);
        _skinned = LitProgram.Create(false, true);
        _plainBasic = LitProgram.Create(false, false, full: false);
        _instancedBasic = LitProgram.Create(true, false, full: false);
        _skinnedBasic = LitProgram.Create(false, true, full: false);
        _programs = new() { _plain, _instanced, _skinned, _plainBasic, _instancedBasic, _skinnedBasic };
        _sky = SkyProgram.Create();
        _material = Raylib.LoadMaterialDefault();
        var img = Raylib.GenImageColor(2, 2, Raylib_cs.Color.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        _skySphere = Raylib.GenMeshSphere(1f, 16, 24);
        _overlays = new OverlayDrawer(atlas);
        _probes = new ProbeCapture();
    }

    /// <summary>Captures the reflection probes that are due, before the frame's cameras.</summary>
    public void CaptureProbes(Venue.Engine.Loop.Runtime runtime, GpuCache gpu) => _probes.CaptureDue(runtime, this, gpu);

    /// <summary>Vertex buffers rewritten for blend shapes or CPU skinning since the start.</summary>
    public long VertexRewrites => _deform.Rewrites;

    public void BeginFrame() { DrawCalls = 0; _frame++; }

    public void EndFrame()
    {
        if (_frame % 120 == 0) _deform.Prune(_frame);
    }

    /// <summary>Draws the camera into the bound target (size in pixels), inside its viewport.</summary>
    /// <param name="pixelScale">The target's pixels per window pixel (a scene drawn at a lower render scale).</param>
    public void DrawCamera(Camera camera, DrawList list, GpuCache gpu, int targetWidth, int targetHeight, bool withProbes = true, float pixelScale = 1f)
    {
        _world = RenderWorld.Of(camera.Runtime);
        _view++;
        // A probe's own capture does not reflect probes (it would read the cube map it writes).
        _withProbes = withProbes && _world.ProbeList.Count > 0;
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        var r = camera.PixelRect;
        r = new Rect(r.X * pixelScale, r.Y * pixelScale, r.Width * pixelScale, r.Height * pixelScale);
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y), w = Math.Max(1, (int)MathF.Round(r.Width)), h = Math.Max(1, (int)MathF.Round(r.Height));
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Clear(camera);

        var view = camera.WorldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1);
        var projection = GlProjection(camera);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        SetFrameUniforms(camera, list);

        foreach (var batch in list.Opaque) DrawBatch(batch, gpu);
        EndRun();
        // The sky lies on the far plane, drawn after the opaque work where nothing covers it: indoors
        // most of its pixels fail the depth test instead of being shaded and then drawn over.
        if (camera.ClearFlags == CameraClearFlags.Skybox) DrawSky(camera, gpu);
        Rlgl.DisableDepthMask();
        foreach (var item in list.Transparent) DrawItem(item, gpu);
        EndRun();
        _overlays.Draw(camera, list.Others, gpu);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);

        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
    }

    /// <summary>The camera's projection for the GL pipeline; every pass that draws in a camera's view uses this one.</summary>
    internal static Matrix4x4 GlProjection(Camera c)
    {
        // A projection set on the camera (a perspective-orthographic transition) is in the engine's
        // form: flip z going in, stretch depth from 0..1 to -1..1 coming out.
        if (c.ProjectionOverride is { } custom)
            return Matrix4x4.CreateScale(1, 1, -1) * custom * new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);
        float near = MathF.Max(c.NearClipPlane, 1e-4f), far = MathF.Max(c.FarClipPlane, near + 1e-3f);
        float aspect = c.Aspect;
        var m = new Matrix4x4();
        if (c.Orthographic)
        {
            float s = MathF.Max(c.OrthographicSize, 1e-4f);
            m.M11 = 1f / (s * aspect);
            m.M22 = 1f / s;
            m.M33 = -2f / (far - near);
            m.M43 = -(far + near) / (far - near);
            m.M44 = 1f;
            return m;
        }
        float f = 1f / MathF.Tan(Math.Clamp(c.FieldOfView, 0.01f, 179f) * MathF.PI / 360f);
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = -1f;
        m.M43 = 2f * far * near / (near - far);
        return m;
    }

    static void Clear(Camera camera)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Nothing:
                return;
            case CameraClearFlags.Depth:
            // The sky is drawn over every pixel nothing covers: clearing the colour first would be a pass no one sees.
            case CameraClearFlags.Skybox:
                GlDirect.ClearDepth();
                return;
            default:
                var c = camera.ClearFlags == CameraClearFlags.SolidColor ? camera.BackgroundColor : RenderSettings.FogColor;
                var (r, g, b, a) = c.ToBytes();
                Rlgl.ClearColor(r, g, b, a);
                Rlgl.ClearScreenBuffers();
                return;
        }
    }

    void DrawSky(Camera camera, GpuCache gpu)
    {
        var sky = RenderSettings.Skybox ?? RenderSettings.DefaultSky;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var s = _sky.Shader;
        var panorama = sky.MainTexture is { } tex && gpu.Use(tex) is GpuTexture gt ? gt : null;
        Raylib.SetShaderValue(s, _sky.UsePanorama, panorama != null ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(s, _sky.Top, Or(sky, "_SkyTint", new EColor(0.33f, 0.55f, 0.86f)).ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, _sky.Horizon, Or(sky, "_HorizonColor", new EColor(0.78f, 0.86f, 0.93f)).ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, _sky.Bottom, Or(sky, "_GroundColor", new EColor(0.36f, 0.34f, 0.32f)).ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, _sky.Tint, Or(sky, "_Tint", EColor.White).ToVector4(), ShaderUniformDataType.Vec4);
        var eye = camera.Node.Position;
        Raylib.SetShaderValue(s, _sky.Eye, eye, ShaderUniformDataType.Vec3);
        _material.Shader = s;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = panorama?.Texture ?? _white;
        float radius = (camera.NearClipPlane + camera.FarClipPlane) * 0.5f;
        Raylib.DrawMesh(_skySphere, _material, Matrix4x4.Transpose(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(eye)));
        DrawCalls++;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    static EColor Or(EMaterial m, string name, EColor fallback) => m.HasColor(name) ? m.GetColor(name) : fallback;

    /// <summary>
    /// The plain variant to draw with: lit at the vertices where the quality level asks for it and the mesh
    /// has few vertices (floors, walls, boards: many pixels a vertex). A software renderer shades vertices
    /// on the drawing thread and pixels on all cores: denser meshes (avatars, detailed models) stay lit per pixel.
    /// </summary>
    LitProgram Plain(LitProgram basic, int vertices)
    {
        if (!RenderQuality.PerVertexLighting || _plainVertex == null || vertices > RenderQuality.PerVertexLightingMaxVertices) return basic;
        var v = basic == _instancedBasic ? _instancedVertex! : basic == _skinnedBasic ? _skinnedVertex! : _plainVertex;
        return v.IsValid ? v : basic;
    }

    void SetFrameUniforms(Camera camera, DrawList list)
    {
        if (RenderQuality.PerVertexLighting && _plainVertex == null)
        {
            _plainVertex = LitProgram.Create(false, false, full: false, perVertex: true);
            _instancedVertex = LitProgram.Create(true, false, full: false, perVertex: true);
            _skinnedVertex = LitProgram.Create(false, true, full: false, perVertex: true);
            _programs.AddRange(new[] { _plainVertex, _instancedVertex, _skinnedVertex });
        }
        var eye = camera.Node.Position;
        int n = CollectLights(camera, eye, list);
        var ambient = RenderSettings.AmbientLight * RenderSettings.AmbientIntensity;
        int fogMode = !RenderSettings.Fog ? 0 : RenderSettings.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        foreach (var p in _programs)
        {
            p.SetVec3(p.ViewPos, eye);
            p.SetFloat(p.SwayTime, (float)camera.Runtime.Time.TimeSinceStart);
            p.SetVec3(p.Ambient, new Vector3(ambient.R, ambient.G, ambient.B));
            p.SetInt(p.LightCount, n);
            p.SetVec4Array(p.LightPos, _lightPos, n);
            p.SetVec4Array(p.LightDir, _lightDir, n);
            p.SetVec4Array(p.LightColor, _lightColor, n);
            p.SetInt(p.FogMode, fogMode);
            var fc = RenderSettings.FogColor;
            p.SetVec3(p.FogColor, new Vector3(fc.R, fc.G, fc.B));
            p.SetVec3(p.FogParams, new Vector3(RenderSettings.FogDensity, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));
        }
    }

    /// <summary>
    /// The lights of the view, directional ones first, then the nearest: a point or spot light whose range
    /// touches nothing this camera draws is left out (every pixel's lighting loop would add nothing for it).
    /// </summary>
    int CollectLights(Camera camera, Vector3 eye, DrawList list)
    {
        var world = RenderWorld.Of(camera.Runtime);
        var lights = world.Lights
            .Where(l => l.Intensity > 0 && (l.Type == LightType.Directional || Reaches(l, list)))
            .OrderBy(l => l.Type == LightType.Directional ? 0 : 1)
            .ThenBy(l => l.Type == LightType.Directional ? 0 : Vector3.DistanceSquared(l.Node.Position, eye))
            .Take(LitProgram.MaxLights);
        int n = 0;
        foreach (var l in lights)
        {
            var pos = l.Node.Position;
            var dir = l.Node.Forward;
            float type = l.Type switch { LightType.Directional => 0, LightType.Point => 1, _ => 2 };
            _lightPos[n] = new Vector4(pos, type);
            _lightDir[n] = new Vector4(dir, MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * MathF.PI / 360f));
            var c = l.Color * l.Intensity;
            _lightColor[n] = new Vector4(c.R, c.G, c.B, l.Range);
            n++;
        }
        return n;
    }

    static bool Reaches(Light light, DrawList list)
    {
        var centre = light.Node.Position;
        float range = MathF.Max(light.Range, 0f);
        foreach (var r in list.Visible)
        {
            var b = r.Bounds;
            if (Vector3.DistanceSquared(Vector3.Clamp(centre, b.Min, b.Max), centre) <= range * range) return true;
        }
        return false;
    }

    Texture2D? Map(EMaterial m, string name, GpuCache gpu) =>
        m.GetTexture(name) is { } t && gpu.Use(t) is GpuTexture g ? g.Texture : null;

    ReflectionProbe? ProbeFor(Renderer r) => _withProbes && _world != null ? ReflectionProbe.For(_world, r.Bounds.Center) : null;

    void ApplyMaterial(LitProgram p, EMaterial m, GpuCache gpu, ReflectionProbe? probe, bool hasTangents)
    {
        _material.Shader = p.Shader;
        var cube = probe != null ? _probes.CubemapOf(probe) : null;
        _material.Maps[(int)MaterialMapIndex.Cubemap].Texture = new Texture2D { Id = cube ?? _probes.Black, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        p.SetInt(p.HasEnv, cube != null ? 1 : 0);
        p.SetFloat(p.EnvIntensity, probe?.Intensity ?? 0f);
        p.SetInt(p.BoxProjection, probe is { BoxProjection: true } ? 1 : 0);
        if (probe is { BoxProjection: true })
        {
            var box = probe.Bounds;
            p.SetVec3(p.ProbeMin, box.Min);
            p.SetVec3(p.ProbeMax, box.Max);
            p.SetVec3(p.ProbePos, probe.Node.Position);
        }
        // The dissolve material names its picture "_Texture2D".
        var main = (m.MainTexture ?? m.GetTexture("_Texture2D")) is { } t && gpu.Use(t) is GpuTexture gt ? gt.Texture : _white;
        p.SetFloat(p.Vanish, m.GetFloat("_GraphVanisher"));
        p.SetFloat(p.SwayScale, m.Shader.Sways ? m.GetFloat("_Scale") : 0f);
        p.SetFloat(p.SwaySpeed, m.GetFloat("_Speed"));
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = main;
        var emissionTex = m.GetTexture("_EmissionMap") is { } et && gpu.Use(et) is GpuTexture ge ? ge.Texture : (Texture2D?)null;
        _material.Maps[(int)MaterialMapIndex.Emission].Texture = emissionTex ?? _white;
        var normal = hasTangents ? Map(m, "_BumpMap", gpu) : null;
        var metalRough = Map(m, "_MetallicGlossMap", gpu);
        var occlusion = Map(m, "_OcclusionMap", gpu);
        _material.Maps[(int)MaterialMapIndex.Normal].Texture = normal ?? _white;
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = metalRough ?? _white;
        _material.Maps[(int)MaterialMapIndex.Occlusion].Texture = occlusion ?? _white;
        p.SetInt(p.HasNormalMap, normal != null ? 1 : 0);
        p.SetInt(p.HasMetalRoughMap, metalRough != null ? 1 : 0);
        p.SetInt(p.HasOcclusionMap, occlusion != null ? 1 : 0);
        p.SetVec4(p.BaseColor, m.Color.ToVector4());
        var e = m.GetColor("_EmissionColor");
        p.SetVec3(p.Emission, new Vector3(e.R, e.G, e.B));
        p.SetInt(p.HasEmissionMap, emissionTex != null ? 1 : 0);
        p.SetInt(p.Unlit, m.Shader.Model == ShadingModel.Lit ? 0 : 1);
        p.SetInt(p.AlphaMode, m.IsTransparent ? 2 : m.AlphaMode == AlphaMode.Cutout ? 1 : 0);
        p.SetFloat(p.Cutoff, m.GetFloat("_Cutoff"));
        p.SetFloat(p.Metallic, m.GetFloat("_Metallic"));
        p.SetFloat(p.Roughness, m.HasFloat("_Roughness") ? m.GetFloat("_Roughness") : 1f);
        var scale = m.MainTextureScale;
        var offset = m.MainTextureOffset;
        p.SetVec4(p.UvTransform, new Vector4(scale.X, scale.Y, offset.X, offset.Y));
        p.SetInt(p.FaceSign, m.CullMode switch { 0 => 0, 1 => -1, _ => 1 });
        SetCulling(m.CullMode, false);
    }

    /// <summary>Whether the material needs the full shader: a map besides its colour texture, a reflection, a cut-out or a dissolve.</summary>
    static bool NeedsFull(EMaterial m, ReflectionProbe? probe, bool hasTangents) =>
        probe != null || m.AlphaMode == AlphaMode.Cutout && !m.IsTransparent || m.GetFloat("_GraphVanisher") > 0f
        || hasTangents && m.GetTexture("_BumpMap") != null || m.GetTexture("_MetallicGlossMap") != null
        || m.GetTexture("_OcclusionMap") != null || m.GetTexture("_EmissionMap") != null;

    /// <summary>A mirroring matrix turns the winding round: the culled side swaps with it.</summary>
    static void SetCulling(int cullMode, bool mirrored)
    {
        switch (cullMode)
        {
            case 0: Rlgl.DisableBackfaceCulling(); break;
            case 1: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(mirrored ? 0 : 1); break;
            default: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(mirrored ? 1 : 0); break;
        }
    }

    void DrawBatch(DrawBatch batch, GpuCache gpu)
    {
        if (batch.Static != null) { DrawStatic(batch, gpu); return; }
        if (gpu.Use(batch.Mesh) is not GpuMesh gm || batch.SubMesh >= gm.SubMeshes.Count) return;
        if (Instancing && batch.Instanceable && batch.Items.Count > 1 && _instanced.IsValid)
        {
            if (_instances.Length < batch.Items.Count) _instances = new Matrix4x4[Math.Max(batch.Items.Count, _instances.Length * 2)];
            int count = 0;
            foreach (var it in batch.Items)
            {
                // A mirrored instance winds the other way round; it is drawn on its own.
                if (it.Matrix.GetDeterminant() < 0) { DrawItem(it, gpu, gm); continue; }
                _instances[count++] = Matrix4x4.Transpose(it.Matrix);
            }
            EndRun();
            if (count == 0) return;
            var batchProbe = ProbeFor(batch.Items[0].Renderer);
            bool tangents = batch.Mesh.Tangents != null;
            ApplyMaterial(NeedsFull(batch.Material, batchProbe, tangents) || !_instancedBasic.IsValid ? _instanced : Plain(_instancedBasic, batch.SourceVertices), batch.Material, gpu, batchProbe, tangents);
            foreach (var part in gm.SubMeshes[batch.SubMesh].Parts)
            {
                Raylib.DrawMeshInstanced(part, _material, _instances, count);
                DrawCalls++;
            }
            return;
        }
        foreach (var item in batch.Items) DrawItem(item, gpu, gm);
        EndRun();
    }

    /// <summary>
    /// A static batch: the visible renderers' index ranges of the combined mesh (already in world space), one
    /// call per run of neighbours. Lit as its meshes would be on their own (by the largest one's vertices).
    /// </summary>
    void DrawStatic(DrawBatch batch, GpuCache gpu)
    {
        if (gpu.Use(batch.Mesh) is not GpuMesh gm || gm.SubMeshes.Count == 0 || gm.SubMeshes[0].Parts.Count != 1)
        {
            foreach (var item in batch.Items) DrawItem(item, gpu);
            EndRun();
            return;
        }
        var part = gm.SubMeshes[0].Parts[0];
        bool tangents = batch.Mesh.Tangents != null;
        var program = NeedsFull(batch.Material, null, tangents) || !_plainBasic.IsValid ? _plain : Plain(_plainBasic, batch.SourceVertices);
        if (!_run.Active || _run.Program != program || _run.Material != batch.Material || _run.Probe != null || _run.Tangents != tangents)
        {
            EndRun();
            ApplyMaterial(program, batch.Material, gpu, null, tangents);
            BeginRun(program, batch.Material, null, tangents);
        }
        if (_run.Mirrored)
        {
            SetInt(program.Flip, 0);
            _run.Mirrored = false;
        }
        SetCulling(batch.Material.CullMode, false);
        var locs = program.Shader.Locs;
        int modelLoc = locs[(int)ShaderLocationIndex.MatrixModel], normalLoc = locs[(int)ShaderLocationIndex.MatrixNormal], mvpLoc = locs[(int)ShaderLocationIndex.MatrixMvp];
        if (modelLoc >= 0) Rlgl.SetUniformMatrix(modelLoc, Matrix4x4.Identity);
        if (normalLoc >= 0) Rlgl.SetUniformMatrix(normalLoc, Matrix4x4.Identity);
        if (mvpLoc >= 0) Rlgl.SetUniformMatrix(mvpLoc, _run.View * _run.Projection);
        if (!Rlgl.EnableVertexArray(part.VaoId))
        {
            EndRun();
            foreach (var item in batch.Items) DrawItem(item, gpu);
            EndRun();
            return;
        }
        foreach (var (start, count) in batch.Ranges)
        {
            Rlgl.DrawVertexArrayElements(start, count, null);
            DrawCalls++;
        }
    }

    /// <summary>
    /// Draws one item inside the current run: items that share program, material and probe keep the
    /// shader, uniforms and textures bound, and only their matrices and bones are sent.
    /// </summary>
    void DrawItem(DrawItem item, GpuCache gpu, GpuMesh? known = null)
    {
        var gm = known ?? gpu.Use(item.Mesh) as GpuMesh;
        if (gm == null || item.SubMesh >= gm.SubMeshes.Count) return;
        var program = _plain;
        int boneCount = 0;
        Matrix4x4[]? palette = null;
        if (item.Renderer is SkinnedMeshRenderer smr)
        {
            int bones = smr.IsSkinned && gm.HasBones ? Math.Min(item.Mesh.BindPoses!.Length, smr.Bones.Length) : 0;
            var (vertices, shaderBones) = _deform.Prepare(smr, item.Mesh, bones, _view, _frame);
            if (vertices != null) gm = vertices;
            if (shaderBones > 0)
            {
                boneCount = shaderBones;
                palette = _deform.Palette(smr);
                program = _skinned;
            }
        }
        bool hasTangents = item.Mesh.Tangents != null;
        var probe = ProbeFor(item.Renderer);
        if (!NeedsFull(item.Material, probe, hasTangents))
        {
            var basic = program == _skinned ? _skinnedBasic : _plainBasic;
            if (basic.IsValid) program = Plain(basic, item.Mesh.VertexCount);
        }
        if (!_run.Active || _run.Program != program || _run.Material != item.Material || _run.Probe != probe || _run.Tangents != hasTangents)
        {
            EndRun();
            ApplyMaterial(program, item.Material, gpu, probe, hasTangents);
            BeginRun(program, item.Material, probe, hasTangents);
        }
        bool mirrored = item.Matrix.GetDeterminant() < 0;
        if (mirrored != _run.Mirrored)
        {
            SetInt(program.Flip, mirrored ? 1 : 0);
            _run.Mirrored = mirrored;
        }
        SetCulling(item.Material.CullMode, mirrored);
        var transform = Matrix4x4.Transpose(item.Matrix);
        var locs = program.Shader.Locs;
        int modelLoc = locs[(int)ShaderLocationIndex.MatrixModel], normalLoc = locs[(int)ShaderLocationIndex.MatrixNormal], mvpLoc = locs[(int)ShaderLocationIndex.MatrixMvp];
        if (modelLoc >= 0) Rlgl.SetUniformMatrix(modelLoc, transform);
        if (normalLoc >= 0) Rlgl.SetUniformMatrix(normalLoc, Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity);
        if (mvpLoc >= 0) Rlgl.SetUniformMatrix(mvpLoc, transform * _run.View * _run.Projection);
        fixed (Matrix4x4* bones = palette)
        {
            if (boneCount > 0) Rlgl.SetUniformMatrices(locs[(int)ShaderLocationIndex.BoneMatrices], bones, boneCount);
            foreach (var part in gm.SubMeshes[item.SubMesh].Parts)
            {
                DrawCalls++;
                if (Rlgl.EnableVertexArray(part.VaoId))
                {
                    Rlgl.DrawVertexArrayElements(0, part.TriangleCount * 3, null);
                    continue;
                }
                // No vertex array objects: raylib binds the buffers one by one, and unbinds the run's state after.
                var p = part;
                if (boneCount > 0) { p.BoneMatrices = bones; p.BoneCount = boneCount; }
                Raylib.DrawMesh(p, _material, transform);
                _run.Active = false;
                if (boneCount > 0) Rlgl.SetUniformMatrices(locs[(int)ShaderLocationIndex.BoneMatrices], bones, boneCount);
            }
        }
    }

    /// <summary>Sets an int uniform of the program in use (the run's).</summary>
    static void SetInt(int loc, int value)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>Binds the program and the material's textures, as raylib's mesh drawing would, for a run of items.</summary>
    void BeginRun(LitProgram program, EMaterial material, ReflectionProbe? probe, bool tangents)
    {
        var s = program.Shader;
        Rlgl.EnableShader(s.Id);
        _run = new RunState
        {
            Active = true, Program = program, Material = material, Probe = probe, Tangents = tangents, Mirrored = false,
            View = Rlgl.GetMatrixModelview(), Projection = Rlgl.GetMatrixProjection(),
        };
        SetInt(program.Flip, 0);
        if (s.Locs[(int)ShaderLocationIndex.MatrixView] >= 0) Rlgl.SetUniformMatrix(s.Locs[(int)ShaderLocationIndex.MatrixView], _run.View);
        if (s.Locs[(int)ShaderLocationIndex.MatrixProjection] >= 0) Rlgl.SetUniformMatrix(s.Locs[(int)ShaderLocationIndex.MatrixProjection], _run.Projection);
        for (int i = 0; i < MaterialMaps; i++)
        {
            uint id = _material.Maps[i].Texture.Id;
            _run.Bound[i] = id;
            if (id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            if (IsCubeSlot(i)) Rlgl.EnableTextureCubemap(id);
            else Rlgl.EnableTexture(id);
            int slot = i;
            Rlgl.SetUniform(s.Locs[(int)ShaderLocationIndex.MapAlbedo + i], &slot, (int)ShaderUniformDataType.Int, 1);
        }
    }

    void EndRun()
    {
        if (!_run.Active) return;
        _run.Active = false;
        for (int i = 0; i < MaterialMaps; i++)
        {
            if (_run.Bound[i] == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            if (IsCubeSlot(i)) Rlgl.DisableTextureCubemap();
            else Rlgl.DisableTexture();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }

    const int MaterialMaps = 12;

    static bool IsCubeSlot(int i) => i is (int)MaterialMapIndex.Cubemap or (int)MaterialMapIndex.Irradiance or (int)MaterialMapIndex.Prefilter;

    struct RunState
    {
        public bool Active, Tangents, Mirrored;
        public LitProgram? Program;
        public EMaterial? Material;
        public ReflectionProbe? Probe;
        public Matrix4x4 View, Projection;
        public RunBindings Bound;
    }

    [System.Runtime.CompilerServices.InlineArray(MaterialMaps)]
    struct RunBindings { uint _first; }

    public void Dispose()
    {
        _overlays.Dispose();
        _probes.Dispose();
        Raylib.UnloadTexture(_white);
        Raylib.UnloadMesh(_skySphere);
        _deform.Dispose();
        foreach (var p in _programs) Raylib.UnloadShader(p.Shader);
        Raylib.UnloadShader(_sky.Shader);
    }
}
