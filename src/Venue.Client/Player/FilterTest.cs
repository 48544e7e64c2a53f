/*
 * Blurs a camera picture by bouncing it between two temporary textures of equal size. The source
 * is copied or shrunk into the first, each iteration goes to the second and back, and the first is
 * drawn to the destination. Without a shader the picture passes through unchanged.
 */
using Venue.Engine.Rendering;

namespace Venue.Client.Player;

public enum DownSampleMode { Off = 0, Half = 1, Quarter = 2 }

/// <summary>
/// The camera's picture blurred: copied into a smaller picture (shrunk by the blur's first pass at a
/// quarter), blurred across and down <see cref="_iteration"/> times, then shown.
/// </summary>
public sealed class FilterTest : ImageEffect
{
    public Shader? _shader = Shader.Find(Shader.ScreenBlurName);
    public DownSampleMode _downSampleMode = DownSampleMode.Quarter;
    public int _iteration = 4;
    Material? _material;

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (_shader == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        _material ??= new Material(_shader, "FilterTest");
        // Integer division sets the working size: 1920x1080 at Quarter gives 480x270. The floor of
        // 1 keeps a tiny screen from asking for a zero-sized texture.
        int divisor = _downSampleMode switch { DownSampleMode.Half => 2, DownSampleMode.Quarter => 4, _ => 1 };
        int width = Math.Max(1, Screen.Width / divisor), height = Math.Max(1, Screen.Height / divisor);
        var first = RenderDevice.GetTemporary(width, height);
        var second = RenderDevice.GetTemporary(width, height);
        try
        {
            if (_downSampleMode == DownSampleMode.Quarter) Graphics.Blit(source, first, _material, 0);
            else Graphics.Blit(source, first);
            // Each round ends in the first texture, which is why the final copy reads it; with
            // zero iterations it still holds the initial copy.
            for (int i = 0; i < _iteration; i++)
            {
                Graphics.Blit(first, second, _material, 1);
                Graphics.Blit(second, first, _material, 2);
            }
            Graphics.Blit(first, destination);
        }
        finally
        {
            RenderDevice.ReleaseTemporary(first);
            RenderDevice.ReleaseTemporary(second);
        }
    }
}
