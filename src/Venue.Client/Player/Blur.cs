/*
 * SetBlur picks the texture, has FastBlur blur it unless it came blurred, and shows the result on
 * this node's RawImage and on passcodeScreen. FastBlur runs a horizontal and a vertical Pass per
 * iteration, each reading the previous output. Pass averages the pixels around each position in
 * the shared fields avgR, avgG, avgB and blurPixelCount, so ResetPixel must come before each
 * pixel's AddPixel calls.
 */
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Player;

/// <summary>Box blur in software for the loading and passcode backgrounds.</summary>
public sealed class Blur : Component
{
    public int radius = 2;
    public int iterations = 2;
    public RawImage? passcodeScreen;
    public Texture? tex;
    public Texture? blurred;

    float avgR, avgG, avgB;
    int blurPixelCount;

    protected override void Start()
    {
        tex ??= Node.GetComponent<RawImage>()?.Texture;
    }

    /// <summary>Shows <paramref name="texture"/> as it is when it came blurred, else a blurred copy.</summary>
    public void SetBlur(bool isAlreadyBlurred, Texture? texture)
    {
        // A null texture reuses the one already held; with none at all, nothing changes.
        if (texture != null) tex = texture;
        if (tex == null) return;
        blurred = isAlreadyBlurred ? tex : FastBlur(tex, radius, iterations);
        var image = Node.GetComponent<RawImage>();
        if (image != null) image.Texture = blurred;
        if (passcodeScreen != null) passcodeScreen.Texture = blurred;
    }

    public Texture FastBlur(Texture image, int radius, int iterations)
    {
        var result = image;
        // With zero iterations the source texture itself comes back, not a copy.
        for (int i = 0; i < iterations; i++)
        {
            result = Pass(result, radius, horizontal: true);
            result = Pass(result, radius, horizontal: false);
        }
        return result;
    }

    Texture Pass(Texture source, int radius, bool horizontal)
    {
        int w = source.Width, h = source.Height;
        var output = new Texture(w, h, source.Name + " blurred");
        int lines = horizontal ? h : w, length = horizontal ? w : h;
        for (int line = 0; line < lines; line++)
        {
            for (int x = 0; x < length; x++)
            {
                ResetPixel();
                // Forward window x .. x+radius-1 inside the line.
                for (int k = x; k < Math.Min(x + radius, length); k++) AddPixel(Get(k, line));
                // Backward window x down to max(x-radius+1, 1): pixel 0 only counts through its own forward window.
                for (int k = x; k >= Math.Max(x - radius + 1, 1); k--) AddPixel(Get(k, line));
                // Radius 2 at x = 5 adds pixels 5, 6, 5, 4 and divides by 4, so the centre weighs
                // double; at x = 0 it adds pixels 0 and 1 and divides by 2. A radius of 0 or less
                // adds none, and the pixel keeps its colour.
                var c = blurPixelCount == 0 ? Get(x, line) : new Color(avgR / blurPixelCount, avgG / blurPixelCount, avgB / blurPixelCount, 1f);
                c.A = 1f;
                if (horizontal) output.SetPixel(x, line, c); else output.SetPixel(line, x, c);
            }
        }
        output.Apply();
        return output;

        Color Get(int along, int line) => horizontal ? source.GetPixel(along, line) : source.GetPixel(line, along);
    }

    void AddPixel(Color c)
    {
        avgR += c.R; avgG += c.G; avgB += c.B;
        blurPixelCount++;
    }

    void ResetPixel()
    {
        avgR = avgG = avgB = 0f;
        blurPixelCount = 0;
    }
}
