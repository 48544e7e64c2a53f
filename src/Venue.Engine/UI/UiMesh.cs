using System.Numerics;
using Venue.Engine.Rendering;
using Venue.Engine.Text;

namespace Venue.Engine.UI;

/// <summary>A corner of a UI quad: canvas units (y up), texture coordinates (v = 0 on the image's top row), RGBA bytes.</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public uint Color;
}

/// <summary>Triangles drawn with one texture: a <see cref="Rendering.Texture"/>, a glyph <see cref="AtlasPage"/>, or null for plain colour.</summary>
public sealed class UiBatch
{
    public object? Texture;
    public int IndexStart, IndexCount;
}

/// <summary>
/// What a canvas draws, in drawing order, as coloured and textured quads already clipped to their
/// masks. A backend only copies it out: the screen canvas through <see cref="Canvas.CanvasToScreen"/>,
/// a world canvas through its node's matrix.
/// </summary>
public sealed class UiMesh
{
    public readonly List<UiVertex> Vertices = new();
    public readonly List<int> Indices = new();
    public readonly List<UiBatch> Batches = new();
    public int QuadCount { get; private set; }

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
        Batches.Clear();
        QuadCount = 0;
    }

    /// <summary>
    /// Adds a quad given by its corners (lower left, upper left, upper right, lower right) and their
    /// texture coordinates, clipped to <paramref name="clip"/> when it is axis-aligned.
    /// </summary>
    public void AddQuad(object? texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br,
        Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, uint color, Rect? clip)
    {
        if ((color >> 24) == 0) return;
        if (clip is { } c)
        {
            float minX = MathF.Min(MathF.Min(bl.X, tl.X), MathF.Min(tr.X, br.X)), maxX = MathF.Max(MathF.Max(bl.X, tl.X), MathF.Max(tr.X, br.X));
            float minY = MathF.Min(MathF.Min(bl.Y, tl.Y), MathF.Min(tr.Y, br.Y)), maxY = MathF.Max(MathF.Max(bl.Y, tl.Y), MathF.Max(tr.Y, br.Y));
            if (maxX <= c.X || minX >= c.XMax || maxY <= c.Y || minY >= c.YMax) return;
            bool axisAligned = MathF.Abs(bl.X - tl.X) < 1e-3f && MathF.Abs(tl.Y - tr.Y) < 1e-3f;
            if (axisAligned && (minX < c.X || maxX > c.XMax || minY < c.Y || maxY > c.YMax))
            {
                float x0 = MathF.Max(minX, c.X), x1 = MathF.Min(maxX, c.XMax);
                float y0 = MathF.Max(minY, c.Y), y1 = MathF.Min(maxY, c.YMax);
                // Texture coordinates follow the cut linearly along each axis of the quad.
                Vector2 Uv(float x, float y)
                {
                    float u = (maxX - minX) > 0 ? (x - bl.X) / (br.X - bl.X) : 0f;
                    float v = (maxY - minY) > 0 ? (y - bl.Y) / (tl.Y - bl.Y) : 0f;
                    var bottom = Vector2.Lerp(uvBl, uvBr, u);
                    var top = Vector2.Lerp(uvTl, uvTr, u);
                    return Vector2.Lerp(bottom, top, v);
                }
                var nbl = new Vector2(x0, y0); var ntl = new Vector2(x0, y1); var ntr = new Vector2(x1, y1); var nbr = new Vector2(x1, y0);
                // A mirrored quad keeps its corners' roles.
                if (bl.X > br.X) (nbl, nbr, ntl, ntr) = (nbr, nbl, ntr, ntl);
                if (bl.Y > tl.Y) (nbl, ntl, nbr, ntr) = (ntl, nbl, ntr, nbr);
                uvBl = Uv(nbl.X, nbl.Y); uvTl = Uv(ntl.X, ntl.Y); uvTr = Uv(ntr.X, ntr.Y); uvBr = Uv(nbr.X, nbr.Y);
                bl = nbl; tl = ntl; tr = ntr; br = nbr;
            }
        }
        UiBatch batch;
        if (Batches.Count > 0 && ReferenceEquals(Batches[^1].Texture, texture)) batch = Batches[^1];
        else
        {
            batch = new UiBatch { Texture = texture, IndexStart = Indices.Count };
            Batches.Add(batch);
        }
        int b = Vertices.Count;
        Vertices.Add(new UiVertex { Position = bl, Uv = uvBl, Color = color });
        Vertices.Add(new UiVertex { Position = tl, Uv = uvTl, Color = color });
        Vertices.Add(new UiVertex { Position = tr, Uv = uvTr, Color = color });
        Vertices.Add(new UiVertex { Position = br, Uv = uvBr, Color = color });
        Indices.Add(b); Indices.Add(b + 1); Indices.Add(b + 2);
        Indices.Add(b); Indices.Add(b + 2); Indices.Add(b + 3);
        batch.IndexCount += 6;
        QuadCount++;
    }

    /// <summary>An untextured or whole-texture rectangle through a matrix (element space to canvas space).</summary>
    public void AddRect(object? texture, Rect r, Matrix3x2 m, uint color, Rect? clip, Vector2 uvMin = default, Vector2? uvMax = null)
    {
        var uv1 = uvMax ?? Vector2.One;
        // uvMin is the top-left texture coordinate, uvMax the bottom-right (v = 0 on the image's top row).
        AddQuad(texture,
            Vector2.Transform(new Vector2(r.X, r.Y), m), Vector2.Transform(new Vector2(r.X, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMax), m), Vector2.Transform(new Vector2(r.XMax, r.Y), m),
            new Vector2(uvMin.X, uv1.Y), new Vector2(uvMin.X, uvMin.Y), new Vector2(uv1.X, uvMin.Y), new Vector2(uv1.X, uv1.Y),
            color, clip);
    }
}
