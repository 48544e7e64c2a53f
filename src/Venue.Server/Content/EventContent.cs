using System.Numerics;
using M = Venue.Server.Content.VenueMaterials;

namespace Venue.Server.Content;

/// <summary>
/// The hall's birthday corner: a stage with a dais, a table and a backdrop, and the markers the celebration
/// stands things on ("avatar_position", "cake_position", "npc_position" as direct children of the root, the file
/// written with its root's children as the scene); a cake; and the birthday tune. The stage's front faces the
/// client's +x (the glTF file's -x, which the client mirrors), where the celebration's camera stands.
/// </summary>
internal static class EventContent
{
    public const string Stage = "birthday_stage", Cake = "birthday_cake", Tune = "birthday_tune";

    /// <summary>Height of the dais the visitor stands on, and of the floor the figures stand on.</summary>
    public const float DaisTop = 0.6f, FloorTop = 0.12f;

    /// <summary>The markers in the client's space (x as the client sees it).</summary>
    public static readonly Vector3 VisitorMarker = new(-2.1f, DaisTop, -0.5f);
    public static readonly Vector3 CakeMarker = new(-1.6f, DaisTop + 0.7f, 0.5f);
    public static readonly Vector3 FiguresMarker = new(1.8f, FloorTop, -1f);

    static readonly Surface Carpet = new("BirthdayCarpet", Canvas.Rgb(0x7A2E6B), 0f, 0.95f);
    static readonly Surface Wood = new("BirthdayDais", Canvas.Rgb(0xE9D8B4), 0f, 0.6f);
    static readonly Surface Backdrop = new("BirthdayBackdrop", Canvas.Rgb(0x22305A), 0f, 0.7f);
    static readonly Surface Letters = new("BirthdayLetters_emissive", Canvas.Rgb(0xF7D774), 0.3f, 0.3f) { Emissive = new Vector3(0.97f, 0.84f, 0.45f) / 100f };
    static readonly Surface Cloth = new("BirthdayCloth", Canvas.Rgb(0xFFFFFF), 0f, 0.8f);
    static readonly Surface String = new("BalloonString", Canvas.Rgb(0xDDDDDD), 0f, 0.9f);
    static readonly Surface[] Balloons =
    [
        new("BalloonRed", Canvas.Rgb(0xE23B4E), 0f, 0.25f), new("BalloonGold", Canvas.Rgb(0xF2B705), 0f, 0.25f),
        new("BalloonBlue", Canvas.Rgb(0x2F7DE1), 0f, 0.25f), new("BalloonGreen", Canvas.Rgb(0x2EB872), 0f, 0.25f),
    ];
    static readonly Surface Sponge = new("CakeSponge", Canvas.Rgb(0xF6E3C3), 0f, 0.7f);
    static readonly Surface Icing = new("CakeIcing", Canvas.Rgb(0xF4A7C0), 0f, 0.4f);
    static readonly Surface Candle = new("CakeCandle", Canvas.Rgb(0x8FD3F4), 0f, 0.5f);
    static readonly Surface Flame = new("CakeFlame_emissive", Canvas.Rgb(0xFFC247), 0f, 0.5f) { Emissive = new Vector3(1f, 0.76f, 0.28f) / 100f };

    /// <summary>The client's point as the glTF file has it (x mirrored).</summary>
    static Vector3 File(Vector3 client) => client with { X = -client.X };

    public static ModelNode BirthdayStage()
    {
        var root = new ModelNode("BirthdayStage");
        // The guests stand within 3 units of their marker, the men towards -x and -z, the women towards +x and +z.
        root.Child("Floor").Mesh(Carpet).RoundedBox(File(new Vector3(0.9f, FloorTop / 2, -1.1f)), new Vector3(7.8f, FloorTop, 6.2f), 0.6f);
        root.Child("Dais").Mesh(Wood).RoundedBox(File(new Vector3(-2f, DaisTop / 2, 0)), new Vector3(1.8f, DaisTop, 2.8f), 0.15f);
        var backdrop = root.Child("Backdrop");
        backdrop.Mesh(Backdrop).Box(File(new Vector3(-3.05f, 1.7f, 0)), new Vector3(0.1f, 3.4f, 5.2f));
        // The letters face the front: the sign's +z turned to the file's -x.
        var sign = root.Child("BirthdaySign", File(new Vector3(-2.98f, 2.75f, 0)));
        sign.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        BlockLetters.Add(sign.Mesh(Letters), "HAPPY BIRTHDAY", Vector3.Zero, 0.36f, 0.04f);
        var table = root.Child("Table");
        var foot = File(CakeMarker with { Y = DaisTop });
        table.Mesh(M.DarkMetal).Cylinder(foot, 0.06f, 0.66f, 10);
        table.Mesh(Cloth).Cylinder(foot + new Vector3(0, 0.64f, 0), 0.42f, 0.06f, 20);
        var balloons = root.Child("Balloons");
        (float X, float Y, float Z)[] spots = [(-2.8f, 2.2f, -2.2f), (-2.7f, 2.5f, -1.8f), (-2.8f, 2.3f, 2.2f), (-2.7f, 2.6f, 1.8f)];
        for (var i = 0; i < spots.Length; i++)
        {
            var (x, y, z) = spots[i];
            var top = File(new Vector3(x, y, z));
            balloons.Mesh(Balloons[i % Balloons.Length]).Sphere(top, new Vector3(0.22f, 0.28f, 0.22f), 14, 10);
            balloons.Mesh(String).Cylinder(top with { Y = DaisTop }, 0.008f, y - 0.28f - DaisTop, 4);
        }
        root.Child("avatar_position", File(VisitorMarker));
        root.Child("cake_position", File(CakeMarker));
        root.Child("npc_position", File(FiguresMarker));
        return root;
    }

    /// <summary>A two-tier cake with candles, standing on its origin.</summary>
    public static ModelNode BirthdayCake()
    {
        var root = new ModelNode("BirthdayCake");
        var cake = root.Child("Cake");
        cake.Mesh(Sponge).Cylinder(Vector3.Zero, 0.3f, 0.16f, 24);
        cake.Mesh(Icing).Cylinder(new Vector3(0, 0.16f, 0), 0.31f, 0.03f, 24);
        cake.Mesh(Sponge).Cylinder(new Vector3(0, 0.19f, 0), 0.2f, 0.13f, 24);
        cake.Mesh(Icing).Cylinder(new Vector3(0, 0.32f, 0), 0.21f, 0.03f, 24);
        for (var i = 0; i < 5; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.Tau * i / 5);
            var at = new Vector3(cos * 0.12f, 0.35f, sin * 0.12f);
            cake.Mesh(Candle).Cylinder(at, 0.012f, 0.09f, 6);
            cake.Mesh(Flame).Sphere(at + new Vector3(0, 0.11f, 0), new Vector3(0.012f, 0.022f, 0.012f), 6, 4);
        }
        return root;
    }

    /// <summary>The birthday song's tune (a public-domain melody), about eleven seconds, once through.</summary>
    public static float[] BirthdayTune()
    {
        const float beat = 0.42f;
        float G4 = 392f, A4 = 440f, B4 = 493.88f, C5 = 523.25f, D5 = 587.33f, E5 = 659.25f, F5 = 698.46f, G5 = 783.99f;
        (float Note, float Beats)[] tune =
        [
            (G4, 0.75f), (G4, 0.25f), (A4, 1), (G4, 1), (C5, 1), (B4, 2),
            (G4, 0.75f), (G4, 0.25f), (A4, 1), (G4, 1), (D5, 1), (C5, 2),
            (G4, 0.75f), (G4, 0.25f), (G5, 1), (E5, 1), (C5, 1), (B4, 1), (A4, 2),
            (F5, 0.75f), (F5, 0.25f), (E5, 1), (C5, 1), (D5, 1), (C5, 3),
        ];
        var rate = VenueSounds.SampleRate;
        var total = (int)(tune.Sum(n => n.Beats) * beat * rate);
        var samples = new float[total];
        var at = 0;
        foreach (var (note, beats) in tune)
        {
            var length = (int)(beats * beat * rate);
            for (var i = 0; i < length && at + i < total; i++)
            {
                var t = i / (float)rate;
                // A soft plucked voice: the note and its octave, fading, with a short attack so notes don't click.
                var envelope = MathF.Min(1f, t * 200f) * MathF.Exp(-2.2f * t) * MathF.Min(1f, (length - i) / (rate * 0.01f));
                samples[at + i] = (MathF.Sin(MathF.Tau * note * t) + 0.3f * MathF.Sin(MathF.Tau * 2 * note * t)) * envelope * 0.22f;
            }
            at += length;
        }
        return samples;
    }
}
