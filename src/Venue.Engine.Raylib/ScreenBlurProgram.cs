/*
 * Compiles three fragment shaders against one shared vertex shader and keeps them by pass number:
 * 0 shrinks, 1 blurs across, 2 blurs down. The constructor loads them and looks up their uniforms,
 * so it needs a live graphics context. For each pass a caller checks Has, calls Begin, draws the
 * source texture and ends shader mode itself. Dispose unloads the shaders.
 */
using System.Numerics;
using Raylib_cs;

namespace Venue.Engine.RaylibBackend;

/// <summary>The three passes of the image effects' blur: shrink by four taps, then nine-tap Gaussians across and down.</summary>
internal sealed class ScreenBlurProgram : IDisposable
{
    readonly Shader[] _passes = new Shader[3];
    /// <summary>
    /// Uniform locations, indexed by pass like the shaders, since each program has its own.
    /// </summary>
    readonly int[] _texel = new int[3], _spread = new int[3];

    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 uv;
        void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// At spread 1 the taps sit half a source texel from uv diagonally; their sum is quartered to
    /// keep brightness, and alpha is forced to 1.
    /// </summary>
    const string Shrink = """
        #version 330
        in vec2 uv;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float spread;
        out vec4 colour;
        void main()
        {
            vec2 d = texel * 0.5 * spread;
            vec3 c = texture(texture0, uv + vec2(d.x, d.y)).rgb + texture(texture0, uv + vec2(-d.x, d.y)).rgb
                   + texture(texture0, uv + vec2(d.x, -d.y)).rgb + texture(texture0, uv - d).rgb;
            colour = vec4(c * 0.25, 1.0);
        }
        """;

    /// <summary>
    /// The axis text becomes the vec2 arguments: "1.0, 0.0" steps only along x. The centre weight
    /// plus twice the other four sums to about 1, so brightness holds.
    /// </summary>
    static string Gaussian(string axis) => """
        #version 330
        in vec2 uv;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float spread;
        out vec4 colour;
        const float weights[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
        void main()
        {
            vec2 step = vec2(
        """ + axis + """
        ) * texel * spread;
            vec3 c = texture(texture0, uv).rgb * weights[0];
            for (int i = 1; i < 5; i++)
                c += (texture(texture0, uv + step * float(i)).rgb + texture(texture0, uv - step * float(i)).rgb) * weights[i];
            colour = vec4(c, 1.0);
        }
        """;

    public ScreenBlurProgram()
    {
        string[] fragments = [Shrink, Gaussian("1.0, 0.0"), Gaussian("0.0, 1.0")];
        for (int i = 0; i < 3; i++)
        {
            _passes[i] = Raylib.LoadShaderFromMemory(Vertex, fragments[i]);
            _texel[i] = Raylib.GetShaderLocation(_passes[i], "texel");
            _spread[i] = Raylib.GetShaderLocation(_passes[i], "spread");
        }
    }

    /// <summary>
    /// The range test comes first, so a bad index gives false instead of throwing; Begin has no
    /// such test.
    /// </summary>
    public bool Has(int pass) => pass >= 0 && pass < _passes.Length && Raylib.IsShaderValid(_passes[pass]);

    /// <summary>Binds a pass for the next draws, reading a source of the given size.</summary>
    public void Begin(int pass, int sourceWidth, int sourceHeight, float spread)
    {
        var shader = _passes[pass];
        Raylib.BeginShaderMode(shader);
        // One texel in uv units: 640 by 360 gives (1/640, 1/360). The floor of 1 prevents division
        // by zero.
        Raylib.SetShaderValue(shader, _texel[pass], new Vector2(1f / Math.Max(1, sourceWidth), 1f / Math.Max(1, sourceHeight)), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, _spread[pass], spread, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        foreach (var p in _passes) if (p.Id != 0) Raylib.UnloadShader(p);
    }
}
