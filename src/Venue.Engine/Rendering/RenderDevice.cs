namespace Venue.Engine.Rendering;

/// <summary>What a drawing backend offers outside its own frame: reading pixels back, drawing a camera now.</summary>
public interface IRenderDevice
{
    Texture? ReadPixels(RenderTexture texture);
    /// <summary>Draws the camera's view into its target texture at once. False when it cannot.</summary>
    bool RenderNow(Camera camera);
}

public static class RenderDevice
{
    /// <summary>Set by the window backend while its window is open.</summary>
    public static IRenderDevice? Current { get; set; }
}
