namespace Venue.Engine.Rendering;

/// <summary>What a drawing backend offers outside its own frame: reading pixels back, drawing a camera now, copying pictures.</summary>
public interface IRenderDevice
{
    Texture? ReadPixels(RenderTexture texture);
    /// <summary>Draws the camera's view into its target texture at once. False when it cannot.</summary>
    bool RenderNow(Camera camera);
    /// <summary>See <see cref="Graphics.Blit"/>.</summary>
    void Blit(RenderTexture source, RenderTexture? destination, Material? material, int pass);
}

public static class RenderDevice
{
    static IRenderDevice? _current;
    static readonly List<RenderTexture> FreeTemporaries = new();
    const int KeptTemporaries = 8;

    /// <summary>Set by the window backend while its window is open.</summary>
    public static IRenderDevice? Current
    {
        get => _current;
        set
        {
            if (ReferenceEquals(_current, value)) return;
            _current = value;
            // Kept pictures belong to the device that drew them.
            foreach (var t in FreeTemporaries) t.Destroy();
            FreeTemporaries.Clear();
        }
    }

    /// <summary>A picture for one frame's work (no depth), reused from those handed back; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        int i = FreeTemporaries.FindIndex(t => t.Width == width && t.Height == height && !t.IsDestroyed);
        if (i < 0) return new RenderTexture(width, height, depth: false, "Temporary");
        var found = FreeTemporaries[i];
        FreeTemporaries.RemoveAt(i);
        return found;
    }

    public static void ReleaseTemporary(RenderTexture texture)
    {
        if (texture.IsDestroyed || FreeTemporaries.Contains(texture)) return;
        FreeTemporaries.Add(texture);
        // A window resized often leaves pictures of sizes no longer asked for: the oldest go.
        while (FreeTemporaries.Count > KeptTemporaries)
        {
            FreeTemporaries[0].Destroy();
            FreeTemporaries.RemoveAt(0);
        }
    }
}
