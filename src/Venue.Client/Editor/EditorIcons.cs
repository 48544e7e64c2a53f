/*
 * Paints seven small icons pixel by pixel when an instance is created. Each property passes Draw a
 * test on x and y, built from the Box, Ring and Arrow shapes, and Draw turns the pixels that pass
 * into a texture and wraps it in a sprite. The shapes keep no state, so icons combine them with
 * plain boolean operators.
 */
using Venue.Engine.Rendering;
using Venue.Engine.UI;

namespace Venue.Client.Editor;

/// <summary>The list rows' tool icons, drawn in code (white strokes on clear, tinted by their buttons).</summary>
public sealed class EditorIcons
{
    const int Size = 24;

    public Sprite ToMe { get; } = Draw("ToMe", (x, y) => Arrow(x, y, toward: true));
    public Sprite GoThere { get; } = Draw("GoThere", (x, y) => Arrow(x, y, toward: false));
    public Sprite Copy { get; } = Draw("Copy", (x, y) => Box(x, y, 3, 3, 15, 15) || Box(x, y, 8, 8, 20, 20));
    public Sprite Eye { get; } = Draw("Eye", (x, y) => Ring(x, y, 12, 12, 9, 1.5f) || Ring(x, y, 12, 12, 3, 3));
    public Sprite EyeClosed { get; } = Draw("EyeClosed", (x, y) => Ring(x, y, 12, 12, 9, 1.5f) || MathF.Abs(x - y) < 1.5f);
    public Sprite LockOpen { get; } = Draw("LockOpen", (x, y) => Box(x, y, 5, 2, 19, 12) || (y > 12 && Ring(x, y, 16, 15, 5, 1.5f) && x > 12));
    public Sprite LockClosed { get; } = Draw("LockClosed", (x, y) => Box(x, y, 5, 2, 19, 12, solid: true) || (y > 12 && Ring(x, y, 12, 13, 5, 1.5f)));

    /// <summary>
    /// Bounds are inclusive. Unless solid, only a border two pixels wide passes: from x0 = 3 to x1
    /// = 15, columns 3, 4, 14 and 15.
    /// </summary>
    static bool Box(int x, int y, int x0, int y0, int x1, int y1, bool solid = false) =>
        x >= x0 && x <= x1 && y >= y0 && y <= y1 && (solid || x - x0 < 2 || x1 - x < 2 || y - y0 < 2 || y1 - y < 2);

    /// <summary>
    /// Passes pixels whose distance from the centre differs from r by less than half: r = 9 with
    /// half = 1.5 gives distances between 7.5 and 10.5.
    /// </summary>
    static bool Ring(int x, int y, float cx, float cy, float r, float half) =>
        MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) < half;

    static bool Arrow(int x, int y, bool toward)
    {
        var tip = toward ? 4 : 20;
        var shaft = y >= 11 && y <= 13 && x >= 4 && x <= 20;
        var head = MathF.Abs(y - 12) <= 7 - MathF.Abs(x - tip) && MathF.Abs(x - tip) <= 7 && (toward ? x >= tip : x <= tip);
        return shaft || head;
    }

    static Sprite Draw(string name, Func<int, int, bool> ink)
    {
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                if (!ink(x, y)) continue;
                // Four bytes per pixel, row by row: x = 3, y = 2 starts at byte 204.
                var i = (y * Size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = rgba[i + 3] = 255;
            }
        var texture = new Texture(Size, Size, "EditorIcon" + name) { FilterMode = FilterMode.Bilinear };
        texture.SetPixels(rgba, Size, Size);
        return Sprite.Create(texture);
    }
}
