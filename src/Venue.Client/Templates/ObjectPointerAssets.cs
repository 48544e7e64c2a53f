using System.Numerics;
using Venue.Client.Scenes;
using Venue.Engine.Audio;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Text;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// What the scene singleton's object services show and play: the hand cursor over clickable objects and the
/// object click sound, made in code (the screen tooltip box is <see cref="TooltipTemplate"/>).
/// </summary>
public static class ObjectPointerAssets
{
    public static void AssignTo(SceneManagement scene)
    {
        TooltipTemplate.Register(scene.Runtime);
        scene.handCursor ??= HandCursor();
        scene.ObjectClickSound ??= ClickSound();
    }

    /// <summary>A white pointing hand with a dark outline, 32 pixels square.</summary>
    public static Texture HandCursor()
    {
        const int size = 32;
        // The raised finger, three folded fingers and the palm, as rounded boxes.
        static bool Filled(int x, int y) =>
            Box(x, y, 12, 2, 16, 18, 2) || Box(x, y, 16, 10, 20, 18, 2) || Box(x, y, 20, 11, 24, 19, 2)
            || Box(x, y, 24, 13, 27, 20, 2) || Box(x, y, 9, 14, 27, 28, 4) || Box(x, y, 6, 15, 12, 22, 2);
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                if (!Filled(x, y)) continue;
                bool edge = !Filled(x - 1, y) || !Filled(x + 1, y) || !Filled(x, y - 1) || !Filled(x, y + 1);
                int at = (y * size + x) * 4;
                byte v = edge ? (byte)20 : (byte)250;
                pixels[at] = pixels[at + 1] = pixels[at + 2] = v;
                pixels[at + 3] = 255;
            }
        var texture = new Texture(size, size, "HandCursor");
        texture.SetPixels(pixels, size, size);
        return texture;
    }

    // Inside the box from (x0, y0) to (x1, y1) with corners rounded by r.
    static bool Box(int x, int y, int x0, int y0, int x1, int y1, int r)
    {
        if (x < x0 || x > x1 || y < y0 || y > y1) return false;
        int cx = Math.Max(x0 + r, Math.Min(x, x1 - r)), cy = Math.Max(y0 + r, Math.Min(y, y1 - r));
        return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;
    }

    /// <summary>A short soft tick.</summary>
    public static AudioClip ClickSound()
    {
        const int rate = 22050;
        int n = rate * 40 / 1000;
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            samples[i] = MathF.Sin(MathF.Tau * 1800 * t) * MathF.Exp(-t * 160) * 0.5f + MathF.Sin(MathF.Tau * 600 * t) * MathF.Exp(-t * 90) * 0.25f;
        }
        return AudioClip.FromSamples("ObjectClick", samples, 1, rate);
    }
}
