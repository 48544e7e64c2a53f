using Venue.Engine.Scene;
using System.Numerics;
using Venue.Engine.Rendering;

namespace Venue.Engine.UI;

/// <summary>
/// A part of a texture to draw in the UI. <see cref="Rect"/> is in pixels from the texture's
/// bottom-left corner; <see cref="Border"/> (left, bottom, right, top, pixels) marks the edges a
/// sliced image keeps unstretched.
/// </summary>
public sealed class Sprite
{
    public Texture Texture { get; }
    public Rect Rect { get; }
    public Vector4 Border { get; }
    public string Name { get; set; }

    public Sprite(Texture texture, Rect? rect = null, Vector4 border = default, string? name = null)
    {
        Texture = texture;
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        Name = name ?? texture.Name;
    }

    public static Sprite Create(Texture texture) => new(texture);

    /// <summary>Texture coordinates of a point of the sprite given in its pixels from its bottom-left corner.</summary>
    internal Vector2 Uv(float px, float py) =>
        new((Rect.X + px) / Texture.Width, 1f - (Rect.Y + py) / Texture.Height);
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite or a plain colour in the element's box: simple, nine-sliced, or filled to an amount.</summary>
public class Image : Graphic, ILayoutElement
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>0..1 of the box shown by a filled image.</summary>
    public float FillAmount = 1f;
    /// <summary>For horizontal fill 0 starts at the left, 1 at the right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin;
    public bool FillClockwise = true;
    public bool PreserveAspect;
    /// <summary>Sprite pixels per canvas unit for sliced borders.</summary>
    public float PixelsPerUnit = 1f;

    public void SetNativeSize()
    {
        if (Sprite == null) return;
        RectTransform.SizeDelta = Sprite.Rect.Size / MathF.Max(0.0001f, PixelsPerUnit);
    }

    protected internal override void Populate(in UiDrawContext ctx)
    {
        var rect = RectTransform.Rect;
        uint color = PackedColor(ctx);
        var texture = Sprite?.Texture is { IsDestroyed: false } t ? t : null;
        var sprite = texture != null ? Sprite : null;
        if (PreserveAspect && sprite != null && sprite.Rect.Width > 0 && sprite.Rect.Height > 0)
            rect = FitAspect(rect, sprite.Rect.Width / sprite.Rect.Height);
        switch (Type)
        {
            case ImageType.Sliced when sprite != null && sprite.Border != Vector4.Zero:
                Sliced(ctx, rect, sprite, color);
                break;
            case ImageType.Filled:
                Filled(ctx, rect, sprite, color);
                break;
            default:
                Quad(ctx, texture, rect, sprite, 0, 0, sprite?.Rect.Width ?? 1, sprite?.Rect.Height ?? 1, color);
                break;
        }
    }

    static Rect FitAspect(Rect r, float aspect)
    {
        if (r.Width / MathF.Max(r.Height, 1e-5f) > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    // One quad covering part of the box with the matching part of the sprite (pixels from its bottom-left).
    static void Quad(in UiDrawContext ctx, Texture? texture, Rect r, Sprite? s, float px0, float py0, float px1, float py1, uint color)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        Vector2 uvTl = Vector2.Zero, uvBr = Vector2.One;
        if (s != null) { uvTl = s.Uv(px0, py1); uvBr = s.Uv(px1, py0); }
        ctx.Mesh.AddRect(texture, r, ctx.ToCanvas, color, ctx.Clip, uvTl, uvBr);
    }

    void Sliced(in UiDrawContext ctx, Rect r, Sprite s, uint color)
    {
        var b = s.Border;
        float k = 1f / MathF.Max(0.0001f, PixelsPerUnit);
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, to = b.W * k;
        // Borders wider than the box shrink in proportion.
        if (l + ri > r.Width && l + ri > 0) { float f = r.Width / (l + ri); l *= f; ri *= f; }
        if (bo + to > r.Height && bo + to > 0) { float f = r.Height / (bo + to); bo *= f; to *= f; }
        float[] xs = { r.X, r.X + l, r.XMax - ri, r.XMax };
        float[] ys = { r.Y, r.Y + bo, r.YMax - to, r.YMax };
        float[] pxs = { 0, b.X, s.Rect.Width - b.Z, s.Rect.Width };
        float[] pys = { 0, b.Y, s.Rect.Height - b.W, s.Rect.Height };
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
                Quad(ctx, s.Texture, new Rect(xs[xi], ys[yi], xs[xi + 1] - xs[xi], ys[yi + 1] - ys[yi]), s,
                    pxs[xi], pys[yi], pxs[xi + 1], pys[yi + 1], color);
    }

    void Filled(in UiDrawContext ctx, Rect r, Sprite? s, uint color)
    {
        float amount = Math.Clamp(FillAmount, 0f, 1f);
        if (amount <= 0f) return;
        float sw = s?.Rect.Width ?? 1, sh = s?.Rect.Height ?? 1;
        var texture = s?.Texture;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * amount, pw = sw * amount;
                if (FillOrigin == 1) Quad(ctx, texture, new Rect(r.XMax - w, r.Y, w, r.Height), s, sw - pw, 0, sw, sh, color);
                else Quad(ctx, texture, new Rect(r.X, r.Y, w, r.Height), s, 0, 0, pw, sh, color);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * amount, ph = sh * amount;
                if (FillOrigin == 1) Quad(ctx, texture, new Rect(r.X, r.YMax - h, r.Width, h), s, 0, sh - ph, sw, sh, color);
                else Quad(ctx, texture, new Rect(r.X, r.Y, r.Width, h), s, 0, 0, sw, ph, color);
                break;
            }
            default:
                Radial(ctx, r, s, amount, color);
                break;
        }
    }

    // A pie of the box from the origin edge: triangles from the centre, each drawn as a quad with a repeated corner.
    void Radial(in UiDrawContext ctx, Rect r, Sprite? s, float amount, uint color)
    {
        var centre = r.Center;
        float start = FillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f } * MathF.PI / 180f;
        float sweep = amount * 2f * MathF.PI * (FillClockwise ? -1f : 1f);
        int steps = Math.Max(1, (int)MathF.Ceiling(amount * 32));
        Vector2 Edge(float angle)
        {
            var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            float t = MathF.Min(r.Width / 2f / MathF.Max(MathF.Abs(d.X), 1e-5f), r.Height / 2f / MathF.Max(MathF.Abs(d.Y), 1e-5f));
            return centre + d * t;
        }
        Vector2 UvOf(Vector2 p)
        {
            float fx = (p.X - r.X) / r.Width, fy = (p.Y - r.Y) / r.Height;
            return s == null ? new Vector2(fx, 1 - fy) : s.Uv(fx * s.Rect.Width, fy * s.Rect.Height);
        }
        var m = ctx.ToCanvas;
        var prev = Edge(start);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(start + sweep * i / steps);
            var c = Vector2.Transform(centre, m);
            ctx.Mesh.AddQuad(s?.Texture, c, Vector2.Transform(prev, m), Vector2.Transform(next, m), c,
                UvOf(centre), UvOf(prev), UvOf(next), UvOf(centre), color, null);
            prev = next;
        }
    }

    public virtual float GetMinSize(Axis axis) => 0f;
    public virtual float GetPreferredSize(Axis axis) =>
        Sprite == null ? 0f : (axis == Axis.Horizontal ? Sprite.Rect.Width : Sprite.Rect.Height) / MathF.Max(0.0001f, PixelsPerUnit);
    public virtual float GetFlexibleSize(Axis axis) => -1f;
}

/// <summary>Any texture (render textures and video frames included) in the element's box.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture;
    /// <summary>Part of the texture shown, 0..1 from its bottom-left corner.</summary>
    public Rect UvRect = new(0, 0, 1, 1);

    protected internal override void Populate(in UiDrawContext ctx)
    {
        var texture = Texture is { IsDestroyed: false } t ? t : null;
        var u = UvRect;
        ctx.Mesh.AddRect(texture, RectTransform.Rect, ctx.ToCanvas, PackedColor(ctx), ctx.Clip,
            new Vector2(u.X, 1f - u.YMax), new Vector2(u.XMax, 1f - u.Y));
    }
}

/// <summary>Clips the drawing and the pointer of everything below it to its box (axis-aligned on the canvas).</summary>
public sealed class Mask : Component
{
    /// <summary>Whether the graphic on the mask's own node is drawn.</summary>
    public bool ShowMaskGraphic = true;
}
