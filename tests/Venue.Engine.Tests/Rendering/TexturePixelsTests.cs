/*
 * Checks when a texture may drop its decoded bytes: only while the encoded image it keeps can
 * still give the same ones back. Tests release the pixels and read HoldsPixels before Pixels,
 * because reading Pixels decodes them again.
 */
using Venue.Engine.Rendering;

namespace Venue.Engine.Tests.Rendering;

/// <summary>A model's picture lets its pixels go once on the GPU and decodes them again when they are asked for.</summary>
public class TexturePixelsTests
{
    static Texture Decoded(out byte[] rgba)
    {
        // The bytes rise by 5 up to 46 × 5 = 230, so misplaced pixels show, and alpha is then made
        // opaque. PNG loses nothing, which allows an exact comparison.
        rgba = new byte[4 * 3 * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 5);
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        var png = Texture.EncodeRgba(rgba, 4, 3, jpeg: false);
        var t = Texture.FromImage(png, "Picture", out _)!;
        t.KeepEncoded(png);
        return t;
    }

    [Fact]
    public void Released_pixels_come_back_from_the_image_file()
    {
        var t = Decoded(out var rgba);
        t.ReleaseDecodedPixels();
        Assert.False(t.HoldsPixels);
        Assert.Equal(rgba, t.Pixels);
        Assert.True(t.HoldsPixels);
    }

    public static TheoryData<string> Edits => new() { "SetPixel", "Fill", "SetPixels", "Apply" };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Edited_pixels_are_kept_once_on_the_GPU(string edit)
    {
        // Every edit makes the kept file out of date, so a later release must leave the bytes
        // alone.
        var t = Decoded(out _);
        switch (edit)
        {
            case "SetPixel": t.SetPixel(1, 1, Color.Red); break;
            case "Fill": t.Fill(Color.Red); break;
            case "SetPixels": t.SetPixels(new byte[4 * 3 * 4], 4, 3); break;
            // Written in place, then sent.
            case "Apply": t.Pixels![0] = 1; t.Apply(); break;
        }
        // Cloned, so that the last check compares with a snapshot and not with the same array.
        var edited = (byte[])t.Pixels!.Clone();
        t.ReleaseDecodedPixels();
        Assert.True(t.HoldsPixels);
        Assert.Equal(edited, t.Pixels);
    }

    [Fact]
    public void A_texture_made_in_memory_keeps_its_pixels()
    {
        var t = new Texture(2, 2);
        t.ReleaseDecodedPixels();
        Assert.True(t.HoldsPixels);
    }
}
