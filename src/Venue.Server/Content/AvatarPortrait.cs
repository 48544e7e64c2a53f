/*
 * Paints a demo avatar's head and shoulders from its build, hair style and colours, and returns
 * the picture as PNG bytes. Draw lays flat shapes on one Canvas from back to front, each blended
 * over what is already there, so the order of the calls decides what stays visible. Nothing is
 * kept between calls.
 */
using System.Numerics;

namespace Venue.Server.Content;

/// <summary>A head-and-shoulders portrait of a demo avatar, drawn flat in its colours.</summary>
internal static class AvatarPortrait
{
    /// <summary>
    /// Draw's coordinates are pixel positions laid out for 256, with the middle at 128, so changing
    /// this value alone crops or pads the picture instead of scaling it.
    /// </summary>
    public const int Size = 256;

    public static byte[] Draw(AvatarLook look)
    {
        var canvas = new Canvas(Size, Size, Vector4.Zero);
        var skin = AvatarLook.Colour(look.SkinColour);
        var hair = AvatarLook.Colour(look.HairColour);
        var top = AvatarLook.Colour(look.TopColour);
        var shade = new Vector4(0, 0, 0, 0.18f);
        var width = look.Build == AvatarBuild.Sturdy ? 1.1f : 0.95f;

        // Round badge background.
        canvas.FillEllipse(128, 128, 126, 126, Canvas.Rgb(0xDCEFEF));
        canvas.FillEllipse(128, 150, 110, 100, Canvas.Rgb(0xC9E6E6));
        // Long hair goes down before the top, neck and face so that it hangs behind them; the
        // switch below adds its cap in front.
        if (look.Hair == HairStyle.Long) canvas.FillRoundedRect(74, 74, 182, 205, 40, hair);
        canvas.FillRoundedRect(128 - 88 * width, 196, 128 + 88 * width, 300, 60, top);
        canvas.FillRoundedRect(112, 150, 144, 205, 12, skin);
        canvas.FillRoundedRect(112, 188, 144, 200, 4, shade);
        canvas.FillEllipse(128, 122, 50, 60, skin);
        canvas.FillEllipse(77, 126, 8, 13, skin);
        canvas.FillEllipse(179, 126, 8, 13, skin);
        // Caps follow the face because they cover the forehead. The lowest one, for Long, ends at
        // 76 + 28 = 104, just above the brows at 106.
        switch (look.Hair)
        {
            case HairStyle.Cropped:
                canvas.FillEllipse(128, 78, 48, 22, hair);
                break;
            case HairStyle.Short:
                canvas.FillEllipse(128, 76, 52, 26, hair);
                canvas.FillEllipse(148, 80, 30, 14, hair);
                break;
            case HairStyle.Long:
                canvas.FillEllipse(128, 76, 54, 28, hair);
                break;
            case HairStyle.Bun:
                canvas.FillEllipse(128, 44, 24, 22, hair);
                canvas.FillEllipse(128, 76, 52, 26, hair);
                break;
        }
        foreach (var x in new[] { 108f, 148f })
        {
            canvas.FillEllipse(x, 124, 8, 6, Canvas.Rgb(0xF7F7F2));
            canvas.FillEllipse(x, 124, 4.5f, 4.5f, Canvas.Rgb(0x3B2A20));
            canvas.FillRoundedRect(x - 10, 106, x + 10, 110, 2, hair);
        }
        canvas.FillEllipse(128, 140, 6, 5, shade);
        // A gentle smile: a wide ellipse with its top half covered by skin.
        canvas.FillEllipse(128, 152, 16, 8, Canvas.Rgb(0xB5666A));
        // Ends at 148 + 6 = 154 while the mouth reaches 160, which leaves a crescent.
        canvas.FillEllipse(128, 148, 17, 6, skin);
        // Collar.
        canvas.FillRoundedRect(104, 198, 152, 210, 5, Canvas.Rgb(0xF4F1EA));
        return canvas.ToPng();
    }
}
