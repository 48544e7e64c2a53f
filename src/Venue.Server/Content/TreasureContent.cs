using System.Globalization;
using System.Numerics;
using M = Venue.Server.Content.VenueMaterials;
using G = Venue.Server.Content.GameModels;

namespace Venue.Server.Content;

/// <summary>
/// The treasure hunt's frame and pieces. The frame's object stands 2 m up (the client lays found pieces
/// 2 m below it), so the frame is authored from y = -2 at the floor. Each piece is a tile of the picture
/// the frame completes, with its pick knob "Pick" + n in front.
/// </summary>
internal static class TreasureContent
{
    public const float Tile = 0.5f, FrameCentreY = -0.6f;

    public static IEnumerable<(string Name, Func<byte[]> Bytes)> Models()
    {
        yield return ("treasure_frame", () => GlbWriter.Write(Frame(), childrenAsScene: true));
        for (var i = 0; i < 9; i++)
        {
            var n = i;
            yield return ("treasure_piece_" + n.ToString(CultureInfo.InvariantCulture), () => GlbWriter.Write(Piece(n)));
        }
        yield return ("treasure_chest", () => GlbWriter.Write(Chest()));
    }

    /// <summary>Slot i's centre on the frame, in file space: rows from the top, columns from the players' left.</summary>
    public static Vector3 SlotCentre(int i) => new(-(i % 3 - 1) * Tile, FrameCentreY + (1 - i / 3) * Tile, -0.06f);

    private static readonly Surface[] Colours =
    [
        G.Red, new("TileOrange", Canvas.Rgb(0xF08A24), 0f, 0.5f), G.Yellow, G.Green, new("TileTeal", Canvas.Rgb(0x1FA8A0), 0f, 0.5f),
        G.Blue, G.Purple, new("TilePink", Canvas.Rgb(0xE8559A), 0f, 0.5f), new("TileLime", Canvas.Rgb(0x9BCB3B), 0f, 0.5f),
    ];

    private static ModelNode Frame()
    {
        var root = new ModelNode("TreasureFrame");
        var frame = root.Child("Board");
        frame.Mesh(G.Crate).Box(new Vector3(0, FrameCentreY, 0.02f), new Vector3(3 * Tile + 0.3f, 3 * Tile + 0.3f, 0.08f));
        frame.Mesh(M.Black).Box(new Vector3(0, FrameCentreY, -0.025f), new Vector3(3 * Tile + 0.02f, 3 * Tile + 0.02f, 0.02f));
        frame.Mesh(M.DarkMetal).Box(new Vector3(-0.6f, -1.45f, 0.05f), new Vector3(0.08f, 1.1f, 0.08f));
        frame.Mesh(M.DarkMetal).Box(new Vector3(0.6f, -1.45f, 0.05f), new Vector3(0.08f, 1.1f, 0.08f));
        frame.Mesh(M.DarkMetal).Box(new Vector3(0, -1.98f, 0.05f), new Vector3(1.6f, 0.04f, 0.6f));
        var sign = root.Child("Sign", new Vector3(0, FrameCentreY + 1.05f, 0));
        sign.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        sign.Mesh(M.Black).Box(new Vector3(0, 0, -0.03f), new Vector3(1.9f, 0.3f, 0.06f));
        BlockLetters.Add(sign.Mesh(M.NeonYellow), "TREASURE", new Vector3(0, 0, 0.01f), 0.2f, 0.02f);
        for (var i = 0; i < 9; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            // The slot a piece is put in: a pale pad over the frame's square.
            root.Child("Place" + n, SlotCentre(i) + new Vector3(0, 0, -0.02f)).Mesh(M.Glass).Box(Vector3.Zero, new Vector3(Tile - 0.04f, Tile - 0.04f, 0.01f));
            // The mark a placed piece stands on: the tile's foot.
            root.Child("E" + n, SlotCentre(i) - new Vector3(0, Tile / 2, 0)).Mesh(M.Collider).Box(Vector3.Zero, new Vector3(0.05f, 0.01f, 0.01f));
        }
        return root;
    }

    /// <summary>Piece n: its tile from the foot up, facing the players, and its pick knob.</summary>
    private static ModelNode Piece(int n)
    {
        var root = new ModelNode("TreasurePiece" + n.ToString(CultureInfo.InvariantCulture));
        root.Mesh(Colours[n]).Box(new Vector3(0, Tile / 2, 0), new Vector3(Tile - 0.02f, Tile - 0.02f, 0.04f));
        root.Mesh(M.WhiteSolid).Sphere(new Vector3(0, Tile / 2, -0.025f), new Vector3(0.08f, 0.08f, 0.01f), 16, 4);
        root.Child("Pick" + n.ToString(CultureInfo.InvariantCulture), new Vector3(0, Tile / 2, -0.06f)).Mesh(M.NeonPink).Sphere(Vector3.Zero, new Vector3(0.06f), 12, 8);
        return root;
    }

    private static ModelNode Chest()
    {
        var root = new ModelNode("TreasureChest");
        root.Mesh(G.Crate).Box(new Vector3(0, 0.2f, 0), new Vector3(0.7f, 0.4f, 0.45f));
        root.Mesh(G.Yellow).Box(new Vector3(0, 0.46f, 0), new Vector3(0.72f, 0.12f, 0.47f));
        root.Mesh(M.Black).Box(new Vector3(0, 0.3f, -0.23f), new Vector3(0.1f, 0.12f, 0.02f));
        return root;
    }
}
