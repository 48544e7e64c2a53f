/*
 * Builds the GLSL programs that draw lit surfaces and the sky, and keeps the uniform locations
 * that drawing code needs to feed them. LitProgram.Create puts defines in front of shared shader
 * text, compiles the result, tells raylib where its textures and attributes go, and then looks up
 * the remaining uniforms by name. The Set methods write values through those stored locations, and
 * the GPU keeps each value until it is set again, so a flag left on affects later draws.
 * SkyProgram.Create does the same for a smaller pair of shaders without variants. Both Create
 * methods need raylib's window, and so its graphics context, to be open.
 */
using System.Numerics;
using Raylib_cs;

namespace Venue.Engine.RaylibBackend;

/// <summary>
/// The one lit shader, compiled in three variants (plain, instanced, skinned), and the sky shader.
/// Lighting: up to <see cref="MaxLights"/> directional, point and spot lights, ambient, emission, fog;
/// alpha cut-out and blending. The unlit path is the same program with lighting switched off.
/// </summary>
internal sealed class LitProgram
{
    /// <summary>
    /// The shader text repeats this number as a literal in lightPos[8], lightDir[8] and
    /// lightColor[8], so change them together. The light loop runs to lightCount without clamping
    /// it, so the count that is set must stay within 0 to 8.
    /// </summary>
    public const int MaxLights = 8;
    /// <summary>
    /// Matches the literal size of boneMatrices[128] in the vertex shader. Bone ids index that
    /// array directly, so they must lie in 0 to 127.
    /// </summary>
    public const int MaxBones = 128;

    public Shader Shader;
    /// <summary>
    /// Uniform locations, valid for this variant's Shader alone. A location is -1 where the variant
    /// leaves the uniform out or the GLSL compiler drops it as unused.
    /// </summary>
    public int BaseColor, Emission, UvTransform, Unlit, AlphaMode, Cutoff, Ambient, ViewPos, LightCount,
        LightPos, LightDir, LightColor, FaceSign, FogMode, FogColor, FogParams, HasEmissionMap, Metallic, Roughness, Flip, HasEnv, EnvIntensity, HasNormalMap, HasMetalRoughMap, HasOcclusionMap, BoxProjection, ProbeMin, ProbeMax, ProbePos, Vanish, SwayTime, SwaySpeed, SwayScale;

    /// <summary>Whether this variant has the maps, reflections and cut-outs (the plain one shades only colour, texture, lights, emission and fog).</summary>
    public bool Full { get; private init; }

    /// <summary>
    /// A variant for the materials that use no normal, metal-roughness, occlusion or emission map, no
    /// reflection probe, no cut-out and no dissolve, leaves that code out: a software renderer runs
    /// every branch of a shader for every pixel, and a shader that may discard loses the early depth test.
    /// </summary>
    /// <param name="perVertex">Light the plain variant at the vertices rather than at every pixel (the lower
    /// quality levels: a software renderer spends most of a frame on the per-pixel lighting).</param>
    public static LitProgram Create(bool instanced, bool skinned, bool full = true, bool perVertex = false)
    {
        // Full wins over per-vertex, so FULL and PER_VERTEX are never defined together. The
        // fragment shader's per-vertex branch has no code for maps, cut-outs or reflections.
        perVertex &= !full;
        // These defines go to the vertex stage; the fragment stage gets its own below. PER_VERTEX
        // must reach both, because it decides which values the vertex shader outputs and the
        // fragment shader reads.
        var defines = (instanced ? "#define INSTANCED\n" : "") + (skinned ? "#define SKINNED\n" : "") + (perVertex ? "#define PER_VERTEX\n" : "");
        // GLSL wants #version ahead of the defines, which is why the sources do not carry it
        // themselves. The replacement hits each upper-case LIGHTS in the text, comments included,
        // so that word must appear only where the light code belongs.
        var vs = "#version 330\n" + defines + VertexSource.Replace("LIGHTS", LightSource, StringComparison.Ordinal);
        var fs = "#version 330\n" + (full ? "#define FULL\n" : "") + (perVertex ? "#define PER_VERTEX\n" : "") + FragmentSource.Replace("LIGHTS", LightSource, StringComparison.Ordinal);
        var p = new LitProgram { Shader = Raylib.LoadShaderFromMemory(vs, fs), Full = full };
        // This copies the struct, but Locs is a pointer, so the writes below also reach p.Shader.
        var s = p.Shader;
        unsafe
        {
            // For instanced drawing raylib reads the model matrix slot as a vertex attribute, not
            // a uniform. Without this the per-instance transforms would not reach
            // instanceTransform.
            if (instanced) s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s, "instanceTransform");
            // raylib binds a material's textures through these slots when it draws a mesh. It
            // finds texture0 by its default name, but these sampler names are the shader's own and
            // must be registered. A sampler missing from the variant gives -1.
            s.Locs[(int)ShaderLocationIndex.MapEmission] = Raylib.GetShaderLocation(s, "emissionMap");
            s.Locs[(int)ShaderLocationIndex.MapCubemap] = Raylib.GetShaderLocation(s, "envMap");
            s.Locs[(int)ShaderLocationIndex.MapNormal] = Raylib.GetShaderLocation(s, "normalMap");
            // One texture serves both values: green scales roughness and blue scales metalness, so
            // there is no separate roughness map to register.
            s.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(s, "metalRoughMap");
            s.Locs[(int)ShaderLocationIndex.MapOcclusion] = Raylib.GetShaderLocation(s, "occlusionMap");
            if (skinned)
            {
                s.Locs[(int)ShaderLocationIndex.VertexBoneIds] = Raylib.GetShaderLocationAttrib(s, "vertexBoneIds");
                s.Locs[(int)ShaderLocationIndex.VertexBoneWeights] = Raylib.GetShaderLocationAttrib(s, "vertexBoneWeights");
                s.Locs[(int)ShaderLocationIndex.BoneMatrices] = Raylib.GetShaderLocation(s, "boneMatrices");
            }
        }
        int L(string n) => Raylib.GetShaderLocation(s, n);
        p.BaseColor = L("baseColor");
        p.Emission = L("emission");
        // xy scales the texture coordinates, then zw shifts them. With (2, 2, 0.5, 0), the
        // coordinate (0.25, 0.5) becomes (1, 1).
        p.UvTransform = L("uvTransform");
        p.Unlit = L("unlit");
        // 1 discards pixels whose alpha is below cutoff, in the full variant only. 2 writes the
        // alpha out for blending. Other values write an alpha of 1.
        p.AlphaMode = L("alphaMode");
        p.Cutoff = L("cutoff");
        p.Ambient = L("ambient");
        p.ViewPos = L("viewPos");
        p.LightCount = L("lightCount");
        // xyz is the position and w selects the kind: 0 directional, 1 point, 2 spot. The shader
        // compares against 0.5 and 1.5, and ignores xyz for directional lights.
        p.LightPos = L("lightPos");
        // xyz is the way the light travels, and must be unit length because the shader does not
        // normalise it. For spots, w is the cosine at the cone's edge; full strength comes a fifth
        // of the way from there to 1. With w = 0.8 the light fades in between cosines 0.8 and
        // 0.84.
        p.LightDir = L("lightDir");
        // rgb is the light's colour and w the range of point and spot lights. Strength is the
        // square of (1 - distance / range), so at distance 5 with range 10 it is 0.25, and it is
        // zero from the range outwards.
        p.LightColor = L("lightColor");
        // Used by the per-vertex variant alone: a vertex has no gl_FrontFacing, so the side to
        // light must be given or, at 0, chosen by the view direction.
        p.FaceSign = L("faceSign");
        // 0 is no fog, 1 linear, 2 exponential and 3 squared exponential.
        p.FogMode = L("fogMode");
        p.FogColor = L("fogColor");
        // x is the density for modes 2 and 3; y and z are the start and end distances for mode 1.
        // With start 10 and end 50, a point at distance 20 keeps (50 - 20) / 40 = 0.75 of its own
        // colour.
        p.FogParams = L("fogParams");
        p.HasEmissionMap = L("hasEmissionMap");
        p.Metallic = L("metallic");
        p.Roughness = L("roughness");
        // Used by the per-pixel variants; it turns the normal after the front-facing test has
        // already done so, so the two can cancel out.
        p.Flip = L("flipNormals");
        // Reflections blend in by mix(0.04, 1, metal) * (1 - rough), times envIntensity. A fully
        // rough surface therefore shows none, and unlit surfaces skip the lookup.
        p.HasEnv = L("hasEnv");
        p.EnvIntensity = L("envIntensity");
        p.HasNormalMap = L("hasNormalMap");
        p.HasMetalRoughMap = L("hasMetalRoughMap");
        p.HasOcclusionMap = L("hasOcclusionMap");
        // At 1 the reflected ray is followed to the wall of the box from probeMin to probeMax, and
        // the cube map is read along the line from probePos to that point. This relies on the
        // shaded point lying inside the box.
        p.BoxProjection = L("boxProjection");
        p.ProbeMin = L("probeMin");
        p.ProbeMax = L("probeMax");
        p.ProbePos = L("probePos");
        // 0 turns the dissolve off. The noise stays below 0.925, so the surface is gone shortly
        // before 1. Its cells are a ninth of a world unit wide and fixed in world space, so a
        // moving object passes through the pattern.
        p.Vanish = L("vanish");
        p.SwayTime = L("swayTime");
        p.SwaySpeed = L("swaySpeed");
        // 0 skips the sway. Otherwise the sideways shift is this value times the vertex's height
        // above the model's origin, scaled to world size: 0.1 at height 2 on a model scaled 1.5
        // gives 0.3. Points at or below the origin stay put, which keeps the base rooted.
        p.SwayScale = L("swayScale");
        return p;
    }

    public bool IsValid => Shader.Id != 0;

    /// <summary>
    /// The setters skip negative locations, so a uniform can be set on any variant whether or not
    /// it was compiled in.
    /// </summary>
    public void SetVec4(int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4); }
    public void SetVec3(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }
    public void SetVec2(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2); }
    public void SetFloat(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float); }
    public void SetInt(int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int); }
    /// <summary>
    /// count is in vectors, and must exceed neither v's length nor the size of the shader's array.
    /// A count of 0 leaves the old contents in place, which is harmless for lights once lightCount
    /// is 0, since the loop then reads none.
    /// </summary>
    public void SetVec4Array(int loc, Vector4[] v, int count) { if (loc >= 0 && count > 0) Raylib.SetShaderValueV(Shader, loc, v, ShaderUniformDataType.Vec4, count); }

    /// <summary>One light's share at a point, the same at the vertices and at the pixels, and the uniforms both stages light by.</summary>
    const string LightSource = """
uniform float metallic;
uniform float roughness;
uniform vec3 ambient;
uniform vec3 viewPos;
uniform int lightCount;
uniform vec4 lightPos[8];
uniform vec4 lightDir[8];
uniform vec4 lightColor[8];
uniform int fogMode;
uniform vec3 fogParams;
void addLight(int i, vec3 pos, vec3 n, vec3 v, float shininess, float specStrength, inout vec3 diffuse, inout vec3 specular)
{
    vec3 l;
    float atten = 1.0;
    if (lightPos[i].w < 0.5)
    {
        l = -lightDir[i].xyz;
    }
    else
    {
        vec3 d = lightPos[i].xyz - pos;
        float dist = length(d);
        l = d / max(dist, 0.0001);
        float r = max(lightColor[i].w, 0.0001);
        float f = clamp(1.0 - dist / r, 0.0, 1.0);
        atten = f * f;
        if (lightPos[i].w > 1.5)
        {
            float c = dot(-l, lightDir[i].xyz);
            atten *= smoothstep(lightDir[i].w, mix(lightDir[i].w, 1.0, 0.2), c);
        }
    }
    float ndl = max(dot(n, l), 0.0);
    diffuse += lightColor[i].rgb * ndl * atten;
    if (ndl > 0.0)
        specular += lightColor[i].rgb * pow(max(dot(n, normalize(l + v)), 0.0), shininess) * specStrength * atten;
}
""";

    /// <summary>
    /// Skinning comes first, then the model matrix, then sway, so lighting and fog see the final
    /// position. Dividing by the weight total lets weights miss 1: 0.5 and 0.25 still give a
    /// full-size position. A total of 0 leaves the vertex unskinned. Normals need no division
    /// because they are normalised before use. The outputs under PER_VERTEX and its else must match
    /// the fragment shader's inputs.
    /// </summary>
    const string VertexSource = """
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec4 vertexTangent;
#ifdef INSTANCED
in mat4 instanceTransform;
#endif
#ifdef SKINNED
in vec4 vertexBoneIds;
in vec4 vertexBoneWeights;
uniform mat4 boneMatrices[128];
#endif
uniform mat4 matModel;
uniform mat4 matView;
uniform mat4 matProjection;
uniform vec4 uvTransform;
uniform float swayTime;
uniform float swaySpeed;
uniform float swayScale;
out vec2 fragTexCoord;
out vec4 fragColor;
#ifdef PER_VERTEX
uniform int unlit;
// 1: the outer side is seen (faces culled at the back), -1: the inner side (front culled), 0: either (by the view).
uniform int faceSign;
LIGHTS
out vec3 fragDiffuse;
out vec3 fragSpecular;
out float fragFog;
#else
out vec3 fragPosition;
out vec3 fragNormal;
out vec4 fragTangent;
#endif
void main()
{
    vec4 p = vec4(vertexPosition, 1.0);
    vec3 n = vertexNormal;
    vec3 t = vertexTangent.xyz;
#ifdef SKINNED
    mat4 skin = boneMatrices[int(vertexBoneIds.x)] * vertexBoneWeights.x
              + boneMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y
              + boneMatrices[int(vertexBoneIds.z)] * vertexBoneWeights.z
              + boneMatrices[int(vertexBoneIds.w)] * vertexBoneWeights.w;
    float total = vertexBoneWeights.x + vertexBoneWeights.y + vertexBoneWeights.z + vertexBoneWeights.w;
    if (total > 0.0) { p = skin * p / total; p.w = 1.0; n = mat3(skin) * n; t = mat3(skin) * t; }
#endif
#ifdef INSTANCED
    mat4 model = instanceTransform;
#else
    mat4 model = matModel;
#endif
    vec4 world = model * p;
    if (swayScale != 0.0)
    {
        // Each place bends at its own phase, so a field of blades ripples rather than leans as one.
        float phase = swayTime * swaySpeed + world.x * 0.7 + world.z * 0.9;
        float bend = swayScale * max(p.y, 0.0) * length(model[1].xyz);
        world.xz += vec2(sin(phase), cos(phase * 0.8)) * bend;
    }
#ifdef PER_VERTEX
    // The same lighting as the per-pixel form, once per vertex: highlights and point lights' pools are
    // coarser on large faces, the colours of the lights and the fog stay.
    vec3 v = normalize(viewPos - world.xyz);
    vec3 nw = normalize(mat3(model) * n);
    if (faceSign < 0 || faceSign == 0 && dot(nw, v) < 0.0) nw = -nw;
    float metal = clamp(metallic, 0.0, 1.0);
    float rough = clamp(roughness, 0.0, 1.0);
    vec3 diffuse = ambient;
    vec3 specular = vec3(0.0);
    float shininess = mix(96.0, 4.0, rough);
    float specStrength = mix(0.04, 0.6, metal) * (1.0 - 0.7 * rough);
    for (int i = 0; i < lightCount; i++) addLight(i, world.xyz, nw, v, shininess, specStrength, diffuse, specular);
    fragDiffuse = unlit == 0 ? diffuse * (1.0 - 0.5 * metal) : vec3(1.0);
    fragSpecular = unlit == 0 ? specular : vec3(0.0);
    float fogDist = length(viewPos - world.xyz);
    if (fogMode == 1) fragFog = clamp((fogParams.z - fogDist) / max(fogParams.z - fogParams.y, 0.0001), 0.0, 1.0);
    else if (fogMode == 2) fragFog = exp(-fogParams.x * fogDist);
    else if (fogMode == 3) fragFog = exp(-(fogParams.x * fogDist) * (fogParams.x * fogDist));
    else fragFog = 1.0;
#else
    fragPosition = world.xyz;
    fragNormal = mat3(model) * n;
    fragTangent = vec4(mat3(model) * t, vertexTangent.w);
#endif
    fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
    fragColor = vertexColor;
    gl_Position = matProjection * matView * world;
}
""";

    /// <summary>
    /// Each side of PER_VERTEX closes main itself, so both must stay complete. In the per-pixel
    /// form the order matters: discards come before the costly work, the normal map is applied
    /// before the normal is turned to the visible side, and emission is added outside the lighting
    /// block so that unlit surfaces glow too. Fog comes last, so it also fades highlights,
    /// reflections and emission.
    /// </summary>
    const string FragmentSource = """
in vec2 fragTexCoord;
in vec4 fragColor;
#ifdef PER_VERTEX
in vec3 fragDiffuse;
in vec3 fragSpecular;
in float fragFog;
#else
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragTangent;
#endif
uniform sampler2D texture0;
uniform sampler2D normalMap;
uniform sampler2D metalRoughMap;
uniform sampler2D occlusionMap;
uniform int hasNormalMap;
uniform int hasMetalRoughMap;
uniform int hasOcclusionMap;
uniform sampler2D emissionMap;
uniform samplerCube envMap;
uniform int hasEnv;
uniform float envIntensity;
uniform int boxProjection;
uniform vec3 probeMin;
uniform vec3 probeMax;
uniform vec3 probePos;
uniform vec4 baseColor;
uniform vec3 emission;
uniform int hasEmissionMap;
uniform int unlit;
uniform int alphaMode;
uniform float cutoff;
uniform vec3 fogColor;
uniform int flipNormals;
uniform float vanish;
out vec4 finalColor;
LIGHTS
// Cell noise over the surface: the dissolve eats it away in patches as vanish goes from 0 to 1.
float dissolveNoise(vec3 p)
{
    vec3 c = floor(p * 9.0);
    float a = fract(sin(dot(c, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
    vec3 f = fract(p * 9.0) - 0.5;
    return a * 0.85 + 0.15 * (0.5 - length(f));
}
void main()
{
    vec4 base = texture(texture0, fragTexCoord) * baseColor * fragColor;
#ifdef PER_VERTEX
    vec3 lit = base.rgb * fragDiffuse + fragSpecular + emission;
    finalColor = vec4(fogMode > 0 ? mix(fogColor, lit, fragFog) : lit, alphaMode == 2 ? base.a : 1.0);
}
#else
#ifdef FULL
    if (alphaMode == 1 && base.a < cutoff) discard;
    if (vanish > 0.0 && dissolveNoise(fragPosition) < vanish) discard;
#endif
    vec3 color = base.rgb;
    if (unlit == 0)
    {
        vec3 n = normalize(fragNormal);
#ifdef FULL
        if (hasNormalMap == 1 && dot(fragTangent.xyz, fragTangent.xyz) > 1e-8)
        {
            vec3 t = normalize(fragTangent.xyz - n * dot(n, fragTangent.xyz));
            vec3 b = cross(n, t) * (fragTangent.w < 0.0 ? -1.0 : 1.0);
            vec3 m = texture(normalMap, fragTexCoord).xyz * 2.0 - 1.0;
            n = normalize(t * m.x + b * m.y + n * m.z);
        }
#endif
        // The view is mirrored for the GPU, so its "front" is our back.
        if (gl_FrontFacing) n = -n;
        if (flipNormals == 1) n = -n;
        float metal = metallic;
        float rough = roughness;
#ifdef FULL
        if (hasMetalRoughMap == 1)
        {
            vec4 mr = texture(metalRoughMap, fragTexCoord);
            rough *= mr.g;
            metal *= mr.b;
        }
        float occlusion = hasOcclusionMap == 1 ? texture(occlusionMap, fragTexCoord).r : 1.0;
#else
        float occlusion = 1.0;
#endif
        vec3 v = normalize(viewPos - fragPosition);
        vec3 diffuse = ambient * occlusion;
        vec3 specular = vec3(0.0);
        float shininess = mix(96.0, 4.0, clamp(rough, 0.0, 1.0));
        float specStrength = mix(0.04, 0.6, clamp(metal, 0.0, 1.0)) * (1.0 - 0.7 * clamp(rough, 0.0, 1.0));
        for (int i = 0; i < lightCount; i++) addLight(i, fragPosition, n, v, shininess, specStrength, diffuse, specular);
        color = base.rgb * diffuse * (1.0 - 0.5 * clamp(metal, 0.0, 1.0)) + specular;
#ifdef FULL
        if (hasEnv == 1)
        {
            // Cube maps are captured with Z mirrored (see ProbeCapture).
            vec3 r = reflect(-v, n);
            if (boxProjection == 1)
            {
                // Look up where the reflected ray leaves the probe's box, as seen from the probe.
                vec3 far = max((probeMax - fragPosition) / r, (probeMin - fragPosition) / r);
                float d = min(min(far.x, far.y), far.z);
                r = fragPosition + r * d - probePos;
            }
            vec3 env = texture(envMap, vec3(r.x, r.y, -r.z)).rgb;
            float k = mix(0.04, 1.0, clamp(metal, 0.0, 1.0)) * (1.0 - clamp(rough, 0.0, 1.0));
            color = mix(color, env * mix(vec3(1.0), base.rgb, clamp(metal, 0.0, 1.0)), k * envIntensity);
        }
#endif
    }
    vec3 e = emission;
#ifdef FULL
    if (hasEmissionMap == 1) e *= texture(emissionMap, fragTexCoord).rgb;
#endif
    color += e;
    if (fogMode > 0)
    {
        float dist = length(viewPos - fragPosition);
        float f;
        if (fogMode == 1) f = clamp((fogParams.z - dist) / max(fogParams.z - fogParams.y, 0.0001), 0.0, 1.0);
        else if (fogMode == 2) f = exp(-fogParams.x * dist);
        else f = exp(-(fogParams.x * dist) * (fogParams.x * dist));
        color = mix(fogColor, color, f);
    }
    finalColor = vec4(color, alphaMode == 2 ? base.a : 1.0);
}
#endif
""";
}

/// <summary>Draws the sky on a sphere around the camera: a three-colour gradient, or a panorama texture.</summary>
internal sealed class SkyProgram
{
    public Shader Shader;
    /// <summary>
    /// Tint multiplies the panorama only; the gradient uses its three colours as they are. Eye must
    /// be the camera position used for the draw, because the view direction is measured from it.
    /// </summary>
    public int Top, Horizon, Bottom, UsePanorama, Eye, Tint;

    public static SkyProgram Create()
    {
        // texture0, the panorama, is not looked up below because raylib resolves that name itself
        // while loading.
        var p = new SkyProgram { Shader = Raylib.LoadShaderFromMemory("#version 330\n" + VertexSource, "#version 330\n" + FragmentSource) };
        int L(string n) => Raylib.GetShaderLocation(p.Shader, n);
        p.Top = L("skyTop");
        p.Horizon = L("skyHorizon");
        p.Bottom = L("skyBottom");
        p.UsePanorama = L("usePanorama");
        p.Eye = L("eye");
        p.Tint = L("tint");
        return p;
    }

    /// <summary>
    /// Writing w into z makes the depth w / w = 1 after the perspective divide, whatever the
    /// sphere's size. The depth test must therefore accept a depth equal to the cleared value of 1,
    /// or the sky would vanish.
    /// </summary>
    const string VertexSource = """
in vec3 vertexPosition;
uniform mat4 matModel;
uniform mat4 matView;
uniform mat4 matProjection;
out vec3 worldPos;
void main()
{
    vec4 w = matModel * vec4(vertexPosition, 1.0);
    worldPos = w.xyz;
    // On the far plane (depth 1): it shows only where nothing was drawn.
    gl_Position = (matProjection * matView * w).xyww;
}
""";

    /// <summary>
    /// Only the direction from eye matters. Straight ahead (0, 0, 1) gives u = 0.5, and right (1,
    /// 0, 0) gives 0.25 + 0.5 = 0.75. Straight up gives v = 1, so the image's top must lie there.
    /// The clamp keeps rounding from pushing asin out of its domain. In the gradient, exponents
    /// below 1 leave the horizon colour quickly: at d.y = 0.5 the mix is already about 0.66 towards
    /// the top, and at -0.5 about 0.76 towards the bottom.
    /// </summary>
    const string FragmentSource = """
in vec3 worldPos;
uniform sampler2D texture0;
uniform vec3 eye;
uniform vec4 skyTop;
uniform vec4 skyHorizon;
uniform vec4 skyBottom;
uniform vec4 tint;
uniform int usePanorama;
out vec4 finalColor;
void main()
{
    vec3 d = normalize(worldPos - eye);
    if (usePanorama == 1)
    {
        // Left-handed world: +Z forward is the middle of the panorama, +X to its right.
        float u = atan(d.x, d.z) / 6.2831853 + 0.5;
        float v = asin(clamp(d.y, -1.0, 1.0)) / 3.1415927 + 0.5;
        finalColor = vec4(texture(texture0, vec2(u, v)).rgb * tint.rgb, 1.0);
        return;
    }
    vec3 c = d.y >= 0.0 ? mix(skyHorizon.rgb, skyTop.rgb, pow(d.y, 0.6)) : mix(skyHorizon.rgb, skyBottom.rgb, pow(-d.y, 0.4));
    finalColor = vec4(c, 1.0);
}
""";
}
