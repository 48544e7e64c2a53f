using System.Numerics;
using Venue.Engine.Assets;
using M = Venue.Server.Content.VenueMaterials;
using G = Venue.Server.Content.GameModels;

namespace Venue.Server.Content;

/// <summary>
/// The prize wheel's asset package, its prize and result models, and the arcade's keyboard. The wheel
/// template is built in the client's space: the client stands it up by turning its root a quarter about
/// x, so the wheel's -y faces the players and its -z points up.
/// </summary>
internal static class WheelContent
{
    public const string Package = "spinningwheelassetbundle", Template = "spinningwheel2";
    public const int Segments = 8;
    /// <summary>Where the rim's boxes sit and the pointer stands (degrees about the wheel's axis, client space).</summary>
    public const float PointerAngle = 180f, BoxRadius = 0.95f, DiscRadius = 1.2f;

    /// <summary>The prizes round the wheel, in box order: model file and whether it wins.</summary>
    public static readonly (string Name, string File, bool IsWin)[] Prizes =
    [
        ("Gift", "prize_gift", true), ("Try again", "prize_none", false), ("Star", "prize_star", true), ("Try again", "prize_none", false),
        ("Cup", "prize_cup", true), ("Try again", "prize_none", false), ("Teddy", "prize_teddy", true), ("Try again", "prize_none", false),
    ];

    public static IEnumerable<(string Name, Func<byte[]> Bytes)> Models()
    {
        yield return ("prize_gift", () => GlbWriter.Write(Gift()));
        yield return ("prize_star", () => GlbWriter.Write(Star()));
        yield return ("prize_cup", () => GlbWriter.Write(Cup()));
        yield return ("prize_teddy", () => GlbWriter.Write(Teddy()));
        yield return ("prize_none", () => GlbWriter.Write(NoPrize()));
        yield return ("wheel_win", () => GlbWriter.Write(ResultSign("YOU WIN!", M.NeonYellow, 1f)));
        yield return ("wheel_lose", () => GlbWriter.Write(ResultSign("TRY AGAIN", M.NeonBlue, 5f)));
        yield return ("keyboard", () => GlbWriter.Write(Keyboard(), childrenAsScene: true));
    }

    /// <summary>Box q's angle: the spin that chooses q ends with box q under the pointer.</summary>
    public static float BoxAngle(int q) => PointerAngle + 45f * q;

    public static byte[] PackageBytes()
    {
        var wheel = new NodeDescription("Wheel");
        wheel.Child(new NodeDescription("Disc") { Model = "wheel_disc" });
        for (var q = 0; q < Segments; q++)
        {
            var a = BoxAngle(q) * MathF.PI / 180f;
            var box = new NodeDescription("PrizeBox" + (q + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                Position = new Vector3(MathF.Sin(a) * BoxRadius, -0.14f, MathF.Cos(a) * BoxRadius),
            };
            box.Child(new NodeDescription("Holder") { Position = new Vector3(0, 0, 0) });
            wheel.Child(box);
        }
        wheel.Child(new NodeDescription("Cap") { Model = "wheel_cap" });
        var root = new NodeDescription(Template);
        root.Child(wheel);
        root.Child(new NodeDescription("SpinButton") { Model = "spin_button", Position = new Vector3(0, -0.7f, 1.25f), Scale = new Vector3(0.118477f, 0.118477f, 0.02595085f) });
        root.Child(new NodeDescription("Stand") { Model = "wheel_stand" });
        return new AssetPackageBuilder(Package)
            .AddModel("wheel_disc", GlbWriter.Write(Disc()))
            .AddModel("wheel_cap", GlbWriter.Write(Cap()))
            .AddModel("spin_button", GlbWriter.Write(SpinButton()))
            .AddModel("wheel_stand", GlbWriter.Write(Stand()))
            .AddTemplate(Template, root)
            .Build();
    }

    /// <summary>The disc: a coloured wedge behind each box (the file mirrors x, so angles are negated).</summary>
    private static ModelNode Disc()
    {
        var root = new ModelNode("WheelDisc");
        Surface[] colours = [G.Red, M.WhiteSolid, G.Blue, M.WhiteSolid, G.Green, M.WhiteSolid, G.Purple, M.WhiteSolid];
        for (var q = 0; q < Segments; q++)
        {
            var centre = -BoxAngle(q) * MathF.PI / 180f;
            var outline = new List<Vector2> { Vector2.Zero };
            for (var k = 0; k <= 6; k++)
            {
                var a = centre - MathF.PI / 8 + k * MathF.PI / 4 / 6;
                outline.Add(new Vector2(MathF.Sin(a) * DiscRadius, MathF.Cos(a) * DiscRadius));
            }
            root.Child("Wedge" + q.ToString(System.Globalization.CultureInfo.InvariantCulture)).Mesh(colours[q]).Prism(outline, -0.03f, 0.03f);
        }
        root.Child("Rim").Mesh(G.Yellow).Cylinder(new Vector3(0, -0.02f, 0), DiscRadius + 0.08f, 0.06f, 48);
        return root;
    }

    private static ModelNode Cap()
    {
        var root = new ModelNode("WheelCap");
        root.Mesh(G.Yellow).Cylinder(new Vector3(0, -0.1f, 0), 0.12f, 0.08f, 24);
        return root;
    }

    /// <summary>The spin button, thin along z (its node flattens it to a pad).</summary>
    private static ModelNode SpinButton()
    {
        var root = new ModelNode("SpinButtonPad");
        var flat = Matrix4x4.CreateRotationX(MathF.PI / 2);
        root.Mesh(G.Red).Cylinder(new Vector3(0, -1f, 0), 3f, 2f, 32, flat);
        root.Mesh(M.SignWhite).Cylinder(new Vector3(0, -1.2f, 0), 2f, 2.5f, 32, flat);
        return root;
    }

    /// <summary>The pointer over the wheel and the post down to the floor (the wheel's -z is up, +z down).</summary>
    private static ModelNode Stand()
    {
        var root = new ModelNode("WheelStand");
        root.Child("Pointer").Mesh(G.Yellow).Box(new Vector3(0, -0.08f, -(DiscRadius + 0.12f)), new Vector3(0.12f, 0.06f, 0.24f));
        root.Child("Post").Mesh(M.DarkMetal).Box(new Vector3(0, 0.12f, 0.9f), new Vector3(0.14f, 0.1f, 2.2f));
        root.Child("Base").Mesh(M.DarkMetal).Box(new Vector3(0, 0f, 1.98f), new Vector3(1.0f, 0.8f, 0.06f));
        root.Child("Desk").Mesh(G.Panel).Box(new Vector3(0, -0.7f, 1.62f), new Vector3(0.7f, 0.5f, 0.7f));
        return root;
    }

    private static ModelNode Gift()
    {
        var root = new ModelNode("Gift");
        root.Mesh(G.Red).Box(new Vector3(0, 0.1f, 0), new Vector3(0.2f, 0.2f, 0.2f));
        var ribbon = root.Mesh(G.Yellow);
        ribbon.Box(new Vector3(0, 0.1f, 0), new Vector3(0.04f, 0.205f, 0.205f));
        ribbon.Box(new Vector3(0, 0.1f, 0), new Vector3(0.205f, 0.205f, 0.04f));
        ribbon.Sphere(new Vector3(0, 0.22f, 0), new Vector3(0.05f, 0.03f, 0.05f), 8, 4);
        return root;
    }

    private static ModelNode Star()
    {
        var root = new ModelNode("Star");
        var outline = new List<Vector2>();
        for (var k = 0; k < 10; k++)
        {
            var a = k * MathF.PI / 5;
            var r = k % 2 == 0 ? 0.14f : 0.06f;
            outline.Add(new Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r));
        }
        root.Mesh(G.Yellow).Prism(outline, -0.025f, 0.025f, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.15f, 0));
        return root;
    }

    private static ModelNode Cup()
    {
        var root = new ModelNode("Cup");
        var gold = root.Mesh(G.Yellow);
        gold.Cylinder(Vector3.Zero, 0.07f, 0.03f, 16);
        gold.Cylinder(new Vector3(0, 0.03f, 0), 0.02f, 0.07f, 12);
        gold.Cylinder(new Vector3(0, 0.1f, 0), 0.05f, 0.12f, 20, null, 0.09f);
        return root;
    }

    private static ModelNode Teddy()
    {
        var root = new ModelNode("Teddy");
        var fur = root.Mesh(G.Crate);
        fur.Sphere(new Vector3(0, 0.08f, 0), new Vector3(0.08f, 0.09f, 0.07f), 12, 8);
        fur.Sphere(new Vector3(0, 0.2f, 0), new Vector3(0.06f), 12, 8);
        fur.Sphere(new Vector3(-0.045f, 0.255f, 0), new Vector3(0.022f), 8, 4);
        fur.Sphere(new Vector3(0.045f, 0.255f, 0), new Vector3(0.022f), 8, 4);
        return root;
    }

    private static ModelNode NoPrize()
    {
        var root = new ModelNode("NoPrize");
        var grey = root.Mesh(M.DarkMetal);
        grey.Box(Vector3.Zero, new Vector3(0.2f, 0.04f, 0.04f), Matrix4x4.CreateRotationZ(MathF.PI / 4) * Matrix4x4.CreateTranslation(0, 0.12f, 0));
        grey.Box(Vector3.Zero, new Vector3(0.2f, 0.04f, 0.04f), Matrix4x4.CreateRotationZ(-MathF.PI / 4) * Matrix4x4.CreateTranslation(0, 0.12f, 0));
        return root;
    }

    /// <summary>A glowing result sign facing the players (-z), <paramref name="scale"/> times its nominal size.</summary>
    private static ModelNode ResultSign(string text, Surface glow, float scale)
    {
        var root = new ModelNode("ResultSign");
        var sign = root.Child("Sign");
        sign.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var width = BlockLetters.Width(text, 0.8f * scale) + 0.6f * scale;
        sign.Mesh(M.Black).Box(new Vector3(0, 0, -0.05f * scale), new Vector3(width, 1.3f * scale, 0.1f * scale));
        BlockLetters.Add(sign.Mesh(glow), text, new Vector3(0, 0, 0.01f * scale), 0.8f * scale, 0.06f * scale);
        return root;
    }

    /// <summary>
    /// A keyboard on a stand, facing the players (-z): thirteen keys from C4 to C5, each a part named
    /// "Key_" and its note, white keys in front and black ones raised behind.
    /// </summary>
    private static ModelNode Keyboard()
    {
        var root = new ModelNode("Keyboard");
        var stand = root.Child("Stand");
        stand.Mesh(M.DarkMetal).Box(new Vector3(0, 0.4f, 0.05f), new Vector3(0.08f, 0.8f, 0.08f));
        stand.Mesh(M.DarkMetal).Box(new Vector3(0, 0.02f, 0.05f), new Vector3(0.9f, 0.04f, 0.5f));
        stand.Mesh(M.Black).Box(new Vector3(0, 0.84f, 0.05f), new Vector3(1.35f, 0.08f, 0.42f));
        string[] whites = ["C4", "D4", "E4", "F4", "G4", "A4", "B4", "C5"];
        const float w = 0.15f;
        for (var i = 0; i < whites.Length; i++)
        {
            // The client mirrors x: authored from +x so C4 is on the players' left.
            var x = (whites.Length - 1) / 2f * w - i * w;
            root.Child("Key_" + whites[i], new Vector3(x, 0.9f, -0.04f)).Mesh(M.WhiteSolid).Box(Vector3.Zero, new Vector3(w - 0.01f, 0.04f, 0.3f));
        }
        (string Note, int After)[] blacks = [("C#4", 0), ("D#4", 1), ("F#4", 3), ("G#4", 4), ("A#4", 5)];
        foreach (var (note, after) in blacks)
        {
            var x = (whites.Length - 1) / 2f * w - (after + 0.5f) * w;
            root.Child("Key_" + note, new Vector3(x, 0.93f, 0.04f)).Mesh(M.Black).Box(Vector3.Zero, new Vector3(0.08f, 0.04f, 0.18f));
        }
        var sign = root.Child("Sign", new Vector3(0, 1.25f, 0.22f));
        sign.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        sign.Mesh(M.Black).Box(new Vector3(0, 0, -0.02f), new Vector3(1.3f, 0.35f, 0.04f));
        BlockLetters.Add(sign.Mesh(M.NeonPink), "PLAY ME", new Vector3(0, 0, 0.01f), 0.18f, 0.02f);
        return root;
    }
}
