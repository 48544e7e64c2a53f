using Venue.Engine.Scene;

namespace Venue.Engine.Rendering;

/// <summary>
/// Reworks the picture of the screen camera it sits on before the picture reaches the window: the
/// backend hands the drawn view (world-space canvases included) to <see cref="OnRenderImage"/>, which
/// blits it on through materials. Effects of several cameras run in camera order over the composed
/// picture. Where nothing is drawn (headless) it is never called.
/// </summary>
public abstract class ImageEffect : Component
{
    /// <param name="source">the view as drawn; only to be read</param>
    /// <param name="destination">where the result goes; null is the window</param>
    public abstract void OnRenderImage(RenderTexture source, RenderTexture? destination);
}

/// <summary>Copies between pictures on the GPU, through a material's shader pass or as they are.</summary>
public static class Graphics
{
    /// <summary>Draws <paramref name="source"/> over all of <paramref name="destination"/> (null: the window); nothing where nothing is drawn.</summary>
    /// <param name="pass">the shader pass of <paramref name="material"/>; -1 copies plainly</param>
    public static void Blit(RenderTexture source, RenderTexture? destination, Material? material = null, int pass = -1) =>
        RenderDevice.Current?.Blit(source, destination, material, pass);
}
