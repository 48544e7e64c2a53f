using StbImageSharp;
using StbImageWriteSharp;

namespace Venue.Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>
/// An RGBA8 image on the GPU. <see cref="Pixels"/> holds rows top first (as image files store them);
/// <see cref="GetPixel"/> and <see cref="SetPixel"/> count y from the bottom, like texture coordinates.
/// After changing pixels call <see cref="Apply"/>.
/// </summary>
public class Texture : GpuResource
{
    byte[]? _pixels;
    // The image file the pixels were decoded from, kept while they are as decoded: the pixels can then be let go
    // once on the GPU and decoded again should anyone ask for them (an upload after the GPU copy went, a read).
    byte[]? _encoded;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    public bool MipMaps { get; set; } = true;

    public Texture(int width, int height, string name = "Texture") : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
        if (!IsRenderTexture) _pixels = new byte[width * height * 4];
    }

    /// <summary>Takes decoded pixels (RGBA, rows top first) as they are, without a blank image made first.</summary>
    internal Texture(byte[] rgba, int width, int height, string name) : base(name)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width}x{height}x4 bytes, got {rgba.Length}.");
        Width = width;
        Height = height;
        _pixels = rgba;
        MarkModified();
    }

    /// <summary>RGBA bytes, rows top first; null for render textures, whose pixels live on the GPU.</summary>
    public byte[]? Pixels => _pixels ??= Redecode();

    /// <summary>Whether the pixels are in memory now (not let go after upload).</summary>
    public bool HoldsPixels => _pixels != null;

    /// <summary>Keeps the image file the pixels were decoded from (see <see cref="ReleaseDecodedPixels"/>).</summary>
    internal void KeepEncoded(byte[] encoded) => _encoded = encoded;

    /// <summary>Lets the pixels go where they can be decoded again from their image file (a backend calls it once they are on the GPU).</summary>
    public void ReleaseDecodedPixels()
    {
        if (_encoded != null) _pixels = null;
    }

    byte[]? Redecode()
    {
        if (_encoded == null) return null;
        var d = Decode(_encoded, out _);
        if (d is { } image && image.Width == Width && image.Height == Height) return image.Rgba;
        _encoded = null;
        return null;
    }

    public virtual bool IsRenderTexture => false;

    /// <summary>Takes the pixels (RGBA, rows top first) and resizes to match.</summary>
    public void SetPixels(byte[] rgba, int width, int height)
    {
        if (IsRenderTexture) throw new InvalidOperationException("A render texture's pixels are written by its camera.");
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width}x{height}x4 bytes, got {rgba.Length}.");
        _pixels = rgba;
        _encoded = null;
        Width = width;
        Height = height;
        MarkModified();
    }

    public Color GetPixel(int x, int y)
    {
        if (Pixels is not { } pixels) return Color.Clear;
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = ((Height - 1 - y) * Width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (Pixels is not { } pixels || (uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        // Changed pixels are no longer the image file's.
        _encoded = null;
        int i = ((Height - 1 - y) * Width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color c)
    {
        if (Pixels is not { } pixels) return;
        _encoded = null;
        var (r, g, b, a) = c.ToBytes();
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a; }
        MarkModified();
    }

    /// <summary>Sends changed pixels to the GPU at the next draw.</summary>
    public void Apply()
    {
        // Pixels changed in place are no longer the image file's.
        _encoded = null;
        MarkModified();
    }

    /// <summary>Decodes PNG, JPEG, BMP, TGA or GIF bytes into this texture. False (and unchanged) when they are not an image.</summary>
    public bool LoadImage(ReadOnlySpan<byte> data, out string? error)
    {
        var decoded = Decode(data, out error);
        if (decoded == null) return false;
        SetPixels(decoded.Value.Rgba, decoded.Value.Width, decoded.Value.Height);
        return true;
    }

    /// <summary>A new texture from image file bytes, or null with the reason.</summary>
    public static Texture? FromImage(ReadOnlySpan<byte> data, string name, out string? error)
    {
        var decoded = Decode(data, out error);
        if (decoded == null) return null;
        var t = new Texture(decoded.Value.Width, decoded.Value.Height, name);
        t.SetPixels(decoded.Value.Rgba, decoded.Value.Width, decoded.Value.Height);
        return t;
    }

    /// <summary>Decoding alone, safe on any thread.</summary>
    public static (byte[] Rgba, int Width, int Height)? Decode(ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        if (data.Length == 0) { error = "no image data"; return null; }
        if (PngReader.TryDecode(data, out var rgba, out int width, out int height)) return (rgba, width, height);
        try
        {
            var image = ImageResult.FromMemory(data.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image == null || image.Width <= 0 || image.Height <= 0) { error = "not a readable image"; return null; }
            return (image.Data, image.Width, image.Height);
        }
        catch (InvalidOperationException)
        {
            // The decoder's own reason sits in one field for the whole process: with images decoding side by
            // side it may be another image's, so it is not passed on.
            error = "not a readable image";
            return null;
        }
        catch (Exception e)
        {
            error = $"not a readable image ({e.Message})";
            return null;
        }
    }

    public byte[] EncodeToPng() => Encode(false, 0);

    public byte[] EncodeToJpg(int quality = 75) => Encode(true, Math.Clamp(quality, 1, 100));

    byte[] Encode(bool jpeg, int quality)
    {
        var pixels = Pixels ?? throw new InvalidOperationException("Read a render texture's pixels first (RenderTexture.ReadPixels).");
        return EncodeRgba(pixels, Width, Height, jpeg, quality);
    }

    /// <summary>PNG or JPEG bytes of RGBA pixels (rows top first).</summary>
    public static byte[] EncodeRgba(byte[] rgba, int width, int height, bool jpeg, int quality = 75)
    {
        using var ms = new MemoryStream();
        var writer = new ImageWriter();
        if (jpeg) writer.WriteJpg(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, quality);
        else writer.WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    protected override void OnDestroyed() => _pixels = null;
}

/// <summary>A texture a camera draws into. Its pixels stay on the GPU; <see cref="ReadPixels"/> copies them back.</summary>
public sealed class RenderTexture : Texture
{
    public bool HasDepth { get; }

    public RenderTexture(int width, int height, bool depth = true, string name = "RenderTexture") : base(width, height, name)
    {
        HasDepth = depth;
        MipMaps = false;
        WrapMode = TextureWrapMode.Clamp;
    }

    public override bool IsRenderTexture => true;

    /// <summary>The pixels as last drawn, as a new readable texture; null where nothing is drawn (headless).</summary>
    public Texture? ReadPixels() => RenderDevice.Current?.ReadPixels(this);
}
