using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Venue.Engine.Assets;
using Venue.Engine.Scene;
using M = Venue.Server.Content.VenueMaterials;

namespace Venue.Server.Content;

/// <summary>
/// The darts asset package: the board with its scoring zones (each zone node tagged with its zone),
/// the score panels and reset button, the two dart holders with three slots and a throw button each,
/// the red and green darts and the spawn point. Templates are in the client's space: the board faces
/// -z, its origin is the bull's centre; the holders stand 3 m in front, turned -50 degrees about x by
/// the client, so their parts are authored turned back.
/// </summary>
internal static class DartsContent
{
    public const string Package = "dartboardassetbundle";
    public const string BoardTemplate = "dartboard", RightHolderTemplate = "playerdartsholder", LeftHolderTemplate = "enemydartsholder";
    public const string RedDartTemplate = "reddart", GreenDartTemplate = "greendart", SpawnPointTemplate = "dartspawnpoint";

    /// <summary>Outer radius of the scoring face (metres) and the zones from the rim in: two tags per ring alternate round it.</summary>
    public const float FaceRadius = 0.45f;
    public static readonly (string A, string B, float Outer, float Inner)[] Rings =
    [
        ("DoubleRing", "TripleRing", 0.45f, 0.42f),
        ("OuterWhite", "OuterBlack", 0.42f, 0.28f),
        ("InnerDoubleRing", "InnerTripleRing", 0.28f, 0.25f),
        ("InnerWhite", "InnerBlack", 0.25f, 0.07f),
        ("OuterBullseye", "OuterBullseye", 0.07f, 0.035f),
        ("InnerBullseye", "InnerBullseye", 0.035f, 0f),
    ];
    const int Sectors = 20;
    /// <summary>An arcade dart is 1.6 times a real one (0.5 m), so it shows from the throw line; its point along +z.</summary>
    public const float DartSize = 1.6f, DartTip = 0.16f * DartSize;

    public static IEnumerable<string> Zones => Rings.SelectMany(r => new[] { r.A, r.B }).Distinct();

    // The arcade is dim: the face and the darts glow a little of their own colour.
    static Surface Lit(string name, int rgb, float glow) => new(name + "_emissive", Canvas.Rgb(rgb), 0f, 0.5f)
    {
        Emissive = new Vector3((rgb >> 16) & 0xFF, (rgb >> 8) & 0xFF, rgb & 0xFF) / 255f * glow / 100f,
    };

    static readonly Surface FaceRed = Lit("DartFaceRed", 0xD32F2F, 0.5f), FaceGreen = Lit("DartFaceGreen", 0x2E9D4F, 0.5f);
    static readonly Surface FaceWhite = Lit("DartFaceWhite", 0xF3E9D2, 0.45f), FaceBlack = Lit("DartFaceBlack", 0x202020, 0.2f);
    static readonly Surface DartRed = Lit("DartRed", 0xFF3B3B, 2.5f), DartGreen = Lit("DartGreen", 0x4CF06C, 2.5f), DartSteel = Lit("DartSteel", 0xDDE3EA, 1.5f);
    static readonly Surface PanelFace = Lit("DartPanel", 0x26324A, 0.6f);

    static Surface ZoneSurface(string tag) => tag switch
    {
        "DoubleRing" or "InnerDoubleRing" => FaceRed,
        "TripleRing" or "InnerTripleRing" => FaceGreen,
        "OuterWhite" or "InnerWhite" => FaceWhite,
        "OuterBullseye" => FaceGreen,
        "InnerBullseye" => FaceRed,
        _ => FaceBlack,
    };

    public static byte[] PackageBytes()
    {
        var builder = new AssetPackageBuilder(Package)
            .AddModel("dart_board_back", GlbWriter.Write(Back()))
            .AddModel("dart_score_panel", GlbWriter.Write(ScorePanel()))
            .AddModel("dart_reset_button", GlbWriter.Write(ResetButton()))
            .AddModel("dart_holder_red", GlbWriter.Write(HolderStand(DartRed)))
            .AddModel("dart_holder_green", GlbWriter.Write(HolderStand(DartGreen)))
            .AddModel("dart_slot_peg", GlbWriter.Write(Peg()))
            .AddModel("dart_throw_button", GlbWriter.Write(ThrowButton()))
            .AddModel("dart_red", GlbWriter.Write(DartModel(DartRed)))
            .AddModel("dart_green", GlbWriter.Write(DartModel(DartGreen)));
        foreach (var zone in Zones) builder.AddModel(ZoneModel(zone), GlbWriter.Write(Zone(zone)));
        return builder
            .AddTemplate(BoardTemplate, Board())
            .AddTemplate(RightHolderTemplate, Holder("PlayerDartsHolder", "dart_holder_red", "DartGameRightButton"))
            .AddTemplate(LeftHolderTemplate, Holder("EnemyDartsHolder", "dart_holder_green", "DartGameLeftButton"))
            .AddTemplate(RedDartTemplate, Dart("RedDart", "dart_red"))
            .AddTemplate(GreenDartTemplate, Dart("GreenDart", "dart_green"))
            .AddTemplate(SpawnPointTemplate, new NodeDescription("DartSpawnPoint"))
            .Build();
    }

    static string ZoneModel(string zone) => "dart_zone_" + zone.ToLowerInvariant();

    static NodeDescription Text(string name, string text, float height, Vector3 at) =>
        new NodeDescription(name) { Position = at }.With("TextMesh", new JsonObject { ["Text"] = text, ["FontSize"] = 40, ["CharacterSize"] = height / 0.4f });

    static NodeDescription Board()
    {
        var root = new NodeDescription("DartBoard").With("DartBoardComponents", new JsonObject
        {
            ["PlayerName"] = NodeDescription.Ref("RightPanel/PlayerName"),
            ["PlayerScoreTxt"] = NodeDescription.Ref("RightPanel/PlayerScoreTxt"),
            ["PlayerScoreTxt2"] = NodeDescription.Ref("RightPanel/PlayerScoreTxt2"),
            ["OpponentName"] = NodeDescription.Ref("LeftPanel/OpponentName"),
            ["OpponentScoreTxt"] = NodeDescription.Ref("LeftPanel/OpponentScoreTxt"),
            ["OpponentBoard"] = NodeDescription.Ref("LeftPanel"),
            ["ResetBtn"] = NodeDescription.Ref("ResetBtn"),
        });
        root.Child(new NodeDescription("Back") { Model = "dart_board_back" });
        foreach (var zone in Zones) root.Child(new NodeDescription(zone) { Tag = zone, Model = ZoneModel(zone) });
        root.Child(Panel("RightPanel", 0.95f, "PlayerName", "PlayerScoreTxt", "PlayerScoreTxt2"));
        root.Child(Panel("LeftPanel", -0.95f, "OpponentName", "OpponentScoreTxt", null));
        var reset = new NodeDescription("ResetBtn") { Position = new Vector3(0, -0.68f, -0.04f) }
            .With("DartGameButton", new JsonObject { ["GameButtonType"] = 0 });
        reset.Child(new NodeDescription("Pad") { Model = "dart_reset_button" });
        reset.Child(Text("Label", "RESET", 0.09f, new Vector3(0, 0, -0.04f)));
        root.Child(reset);
        return root;
    }

    static NodeDescription Panel(string name, float x, string nameField, string scoreField, string? secondScore)
    {
        var panel = new NodeDescription(name) { Position = new Vector3(x, 0.05f, -0.02f) };
        panel.Child(new NodeDescription("Plate") { Model = "dart_score_panel" });
        panel.Child(Text(nameField, "", 0.07f, new Vector3(0, 0.17f, -0.03f)));
        panel.Child(Text(scoreField, "0", 0.22f, new Vector3(0, -0.02f, -0.03f)));
        if (secondScore != null) panel.Child(Text(secondScore, "", 0.06f, new Vector3(0, -0.2f, -0.03f)));
        return panel;
    }

    /// <summary>A holder: slots 0 to 2 on its tray, the throw button as child 3, then the stand.</summary>
    static NodeDescription Holder(string name, string stand, string button)
    {
        var root = new NodeDescription(name);
        for (var i = 0; i < 3; i++)
            root.Child(new NodeDescription("Slot" + i.ToString(CultureInfo.InvariantCulture)) { Position = Upright(SlotPoint(i)), Model = "dart_slot_peg" });
        root.Child(new NodeDescription("ThrowButton") { Position = Upright(new Vector3(0, TrayHeight + 0.02f, -0.2f)), Model = "dart_throw_button" }
            .With(button));
        root.Child(new NodeDescription("Stand") { Model = stand });
        return root;
    }

    /// <summary>The tray's height under the holder's origin (which sits level with the bull) and the slots along it.</summary>
    const float TrayHeight = -0.72f, FloorBelow = -1.78f;
    static Vector3 SlotPoint(int i) => new((i - 1) * 0.09f, TrayHeight + 0.04f, 0);

    /// <summary>The client turns a holder by -50 degrees about x: a point given upright is authored turned back.</summary>
    static Vector3 Upright(Vector3 p) => Vector3.Transform(p, Quaternion.Inverse(Coordinates.Euler(-50, 0, 0)));
    static Matrix4x4 UprightMatrix => Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Coordinates.Euler(-50, 0, 0)));

    /// <summary>A dart: points along +z; its body, and the point and shaft its colliders are made for.</summary>
    static NodeDescription Dart(string name, string model)
    {
        var root = new NodeDescription(name)
            // Light: a replay's push (200 to 1199 for one step) sends it at 13 to 80 m/s, so most reach the board.
            .With("Rigidbody", new JsonObject { ["Mass"] = 0.3f, ["AngularDrag"] = 2f })
            .With("Dart", new JsonObject
            {
                ["PointAt"] = DartTip, ["PointRadius"] = 0.012f,
                ["ShaftFrom"] = -0.14f * DartSize, ["ShaftTo"] = 0.06f * DartSize, ["ShaftWidth"] = 0.03f * DartSize,
            });
        root.Child(new NodeDescription("Body") { Model = model });
        return root;
    }

    // ---------------- models ----------------

    /// <summary>Two zones' outlines of a ring sector, each split in three convex pieces so the arcs stay round.</summary>
    static IEnumerable<List<Vector2>> Pieces(float outer, float inner, int sector, bool full)
    {
        if (full)
        {
            // The bull: one disc, or one ring made of 24 convex pieces.
            var n = 24;
            for (var k = 0; k < n; k++)
            {
                float a0 = k * MathF.Tau / n, a1 = (k + 1) * MathF.Tau / n;
                var piece = new List<Vector2> { Polar(outer, a0), Polar(outer, a1) };
                if (inner > 0) { piece.Add(Polar(inner, a1)); piece.Add(Polar(inner, a0)); }
                else piece.Add(Vector2.Zero);
                yield return piece;
            }
            yield break;
        }
        var width = MathF.Tau / Sectors;
        var start = sector * width - width / 2;
        for (var k = 0; k < 3; k++)
        {
            float a0 = start + k * width / 3, a1 = start + (k + 1) * width / 3;
            yield return [Polar(outer, a0), Polar(outer, a1), Polar(inner, a1), Polar(inner, a0)];
        }
    }

    static Vector2 Polar(float r, float a) => new(MathF.Sin(a) * r, MathF.Cos(a) * r);

    /// <summary>The face in x, y with its front at -z: a prism outline (x, z) stood up.</summary>
    static readonly Matrix4x4 FaceUp = Matrix4x4.CreateRotationX(-MathF.PI / 2);

    /// <summary>Every piece of one zone, 2 cm deep, its front at z = -0.02.</summary>
    static ModelNode Zone(string tag)
    {
        var root = new ModelNode(tag);
        var mesh = root.Mesh(ZoneSurface(tag));
        foreach (var (a, b, outer, inner) in Rings)
        {
            if (a != tag && b != tag) continue;
            var full = a == b;
            for (var s = 0; s < (full ? 1 : Sectors); s++)
            {
                if (!full && (s % 2 == 0 ? a : b) != tag) continue;
                foreach (var piece in Pieces(outer, inner, s, full)) mesh.Prism(piece, 0f, 0.02f, FaceUp);
            }
        }
        return root;
    }

    /// <summary>The black surround behind the face with a mark at each sector.</summary>
    static ModelNode Back()
    {
        var root = new ModelNode("DartBoardBack");
        root.Mesh(M.Black).Cylinder(new Vector3(0, -0.03f, 0), FaceRadius + 0.1f, 0.03f, 48, FaceUp);
        var marks = root.Child("Marks").Mesh(M.SignWhite);
        for (var s = 0; s < Sectors; s++)
        {
            var p = Polar(FaceRadius + 0.05f, s * MathF.Tau / Sectors);
            marks.Box(new Vector3(p.X, p.Y, -0.005f), new Vector3(0.02f, 0.02f, 0.01f));
        }
        return root;
    }

    static ModelNode ScorePanel()
    {
        var root = new ModelNode("ScorePanel");
        root.Mesh(PanelFace).Box(new Vector3(0, 0, 0), new Vector3(0.5f, 0.55f, 0.03f));
        root.Child("Trim").Mesh(M.NeonYellow).Box(new Vector3(0, 0.1f, -0.017f), new Vector3(0.46f, 0.008f, 0.004f));
        return root;
    }

    static ModelNode ResetButton()
    {
        var root = new ModelNode("ResetPad");
        root.Mesh(M.NeonPink).Box(Vector3.Zero, new Vector3(0.5f, 0.16f, 0.05f));
        return root;
    }

    /// <summary>The holder's stand: a post to the floor and a tray tilted towards the thrower, authored turned back.</summary>
    static ModelNode HolderStand(Surface colour)
    {
        var root = new ModelNode("DartHolderStand");
        var m = UprightMatrix;
        root.Child("Post").Mesh(M.DarkMetal).Box(new Vector3(0, (TrayHeight + FloorBelow) / 2, 0), new Vector3(0.05f, TrayHeight - FloorBelow, 0.05f), m);
        root.Child("Foot").Mesh(M.DarkMetal).Box(new Vector3(0, FloorBelow + 0.01f, 0), new Vector3(0.35f, 0.02f, 0.35f), m);
        root.Child("Tray").Mesh(colour).Box(new Vector3(0, TrayHeight, 0), new Vector3(0.34f, 0.03f, 0.42f), m);
        return root;
    }

    static ModelNode Peg()
    {
        var root = new ModelNode("SlotPeg");
        root.Mesh(M.Steel).Box(Vector3.Zero, new Vector3(0.02f, 0.03f, 0.02f), UprightMatrix);
        return root;
    }

    static ModelNode ThrowButton()
    {
        var root = new ModelNode("ThrowPad");
        root.Mesh(M.NeonYellow).Cylinder(Vector3.Zero, 0.05f, 0.03f, 20, UprightMatrix);
        return root;
    }

    /// <summary>A dart along +z: steel point, coloured barrel, shaft and crossed flights.</summary>
    static ModelNode DartModel(Surface colour)
    {
        var root = new ModelNode("Dart");
        var size = Matrix4x4.CreateScale(DartSize);
        var along = Matrix4x4.CreateRotationX(MathF.PI / 2) * size;
        root.Child("Point").Mesh(DartSteel).Cylinder(new Vector3(0, 0.08f, 0), 0.006f, 0.08f, 10, along, 0.001f);
        root.Child("Barrel").Mesh(colour).Cylinder(new Vector3(0, 0f, 0), 0.014f, 0.08f, 14, along);
        root.Child("Shaft").Mesh(M.Black).Cylinder(new Vector3(0, -0.1f, 0), 0.006f, 0.1f, 10, along);
        var flights = root.Child("Flights").Mesh(colour);
        flights.Box(new Vector3(0, 0, -0.12f), new Vector3(0.08f, 0.004f, 0.06f), size);
        flights.Box(new Vector3(0, 0, -0.12f), new Vector3(0.004f, 0.08f, 0.06f), size);
        return root;
    }
}
