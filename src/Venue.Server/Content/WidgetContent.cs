/*
 * Generates the widgets' models, pictures, link data, QR image and clock package in code. The two
 * dictionaries map asset names to factories, so a model or picture is built when a caller invokes
 * its entry, and anew on each call. ClockPackageBytes does its own assembly: it writes two models
 * with GlbWriter and ties them to a node tree by model name. CubeSide stands apart and answers
 * with JSON. The methods share no changing state.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using QRCoder;
using Venue.Engine.Assets;
using M = Venue.Server.Content.VenueMaterials;

namespace Venue.Server.Content;

/// <summary>
/// The live widgets' content: the advert frame and its adverts (pictures, a 3D model, the branch video),
/// the info board and its pictures, the QR code of the branch app, the social-network icons and the
/// "simpleclock" asset package. Models face +Z, as every venue model does.
/// </summary>
internal static class WidgetContent
{
    /// <summary>
    /// ClockPackageBytes uses this as package name, template name and root node name, so changing
    /// it renames all three.
    /// </summary>
    public const string ClockPackage = "simpleclock";

    /// <summary>The address the demo QR board encodes.</summary>
    public const string AppLink = "https://example.com/venue-app";

    public static readonly IReadOnlyDictionary<string, Func<ModelNode>> Models = new Dictionary<string, Func<ModelNode>>
    {
        ["billboard_frame"] = BillboardFrame,
        ["advert_piggy_bank"] = PiggyBank,
        ["info_board_widget"] = InfoBoard,
        ["info_cube"] = InfoCube,
        ["social_facebook"] = () => SocialIcon("Facebook", 0x1877F2, "F"),
        ["social_linkedin"] = () => SocialIcon("LinkedIn", 0x0A66C2, "IN"),
        ["social_twitter"] = () => SocialIcon("Twitter", 0x1D9BF0, "X"),
        ["social_instagram"] = () => SocialIcon("Instagram", 0xD6249F, "IG"),
        ["social_youtube"] = () => SocialIcon("Youtube", 0xE62117, "YT"),
        ["social_whatsapp"] = () => SocialIcon("Whatsapp", 0x25D366, "W"),
        ["social_tiktok"] = () => SocialIcon("Tiktok", 0x202020, "TT"),
    };

    /// <summary>Advert and info-board pictures, painted in code (name to 512 x 512 canvas).</summary>
    public static readonly IReadOnlyDictionary<string, Func<Canvas>> Pictures = new Dictionary<string, Func<Canvas>>
    {
        ["advert_savings"] = () => Advert(0x0F7C80, 0xE8C66E, bars: true),
        ["advert_cards"] = () => Advert(0x1F3A5F, 0x9BD3E0, bars: false),
        ["board_hours"] = () => Board(0x0B4F63, 0xEAF6F4, 7),
        ["board_rates"] = () => Board(0x5E3A8C, 0xF6E7FF, 5),
        ["board_app"] = () => Board(0x8A4B12, 0xFFF1DE, 3),
    };

    /// <summary>What each side of the demo cube answers to "getLinkContent": a content type, a link and tabs.</summary>
    public static JsonObject? CubeSide(string objectId, string side, string baseUrl)
    {
        // Null means the object is not the demo cube. An unknown side of the cube still gets an
        // object, with an empty content type, so a caller can tell the two cases apart.
        if (objectId != "o-cube") return null;
        // Makes new nodes on each call: a JsonNode can have only one parent, so a shared tab could
        // not be placed in a second answer.
        static JsonObject Tab(string name, string tab, string heading, string d1, string d2, string image) => new()
        {
            ["name"] = name, ["tabName"] = tab, ["heading"] = heading, ["description1"] = d1, ["description2"] = d2, ["image"] = image,
        };
        // Plain concatenation, so baseUrl must already end with a slash.
        var pictures = baseUrl + "content/textures/";
        // The match is exact and lower-case: "Front" falls through to the empty answer, and so do
        // "top" and "bottom".
        return side switch
        {
            "front" => new JsonObject
            {
                ["contentType"] = "webContent", ["link"] = "",
                ["content"] = new JsonArray(
                    Tab("Our accounts", "Savings", "Grow your savings", "A saver account pays 3.2% a year on balances from 500.",
                        "Open it at any service desk or from the form kiosk; interest is paid monthly and you may take money out at any time.", pictures + "poster_growth.png"),
                    Tab("Our accounts", "Home loans", "A home of your own", "Fixed rates for up to 25 years.",
                        "Ask an agent for a quote: bring proof of income and an idea of the home you want.", pictures + "poster_home.png"),
                    Tab("Our accounts", "Cards", "", "", "Debit and credit cards are issued the same day at the reception.", "")),
            },
            "back" => new JsonObject { ["contentType"] = "link", ["link"] = "https://example.com/venue-services", ["content"] = new JsonArray() },
            "left" => new JsonObject
            {
                ["contentType"] = "webContent", ["link"] = "",
                ["content"] = new JsonArray(Tab("", "Opening hours", "", "", "Sunday to Thursday 8:00 to 18:00. Friday 8:00 to 12:00. Closed on Saturdays.", "")),
            },
            "right" => new JsonObject
            {
                ["contentType"] = "webContent", ["link"] = "",
                ["content"] = new JsonArray(Tab("Contact us", "Contact", "We are here to help", "Call 800 1234 or ask the assistant.", "Agents answer in English and Arabic.", "")),
            },
            _ => new JsonObject { ["contentType"] = "", ["link"] = "", ["content"] = new JsonArray() },
        };
    }

    /// <summary>
    /// Level M keeps the code readable with about 15% of it damaged; 10 is the width in pixels of
    /// one module.
    /// </summary>
    public static byte[] QrPng() =>
        new PngByteQRCode(new QRCodeGenerator().CreateQrCode(AppLink, QRCodeGenerator.ECCLevel.M)).GetGraphic(10);

    /// <summary>
    /// The clock template: child 0 the title (a 3D text, turned to read from the clock's front),
    /// child 1 the hands "hour", "minute" and "second", then the dial with its "ClockColor" rim.
    /// </summary>
    public static byte[] ClockPackageBytes()
    {
        // The order of the Child calls below fixes the indexes (title 0, hands 1, dial 2), so a
        // new node belongs after them.
        var root = new NodeDescription(ClockPackage).With("RealTimeClock");
        // Node rotations are in degrees here, unlike the radians of the model code. At z 0.035 the
        // text stands in front of the hour marks, which reach 0.03.
        var title = new NodeDescription("Title") { Position = new Vector3(0, -0.22f, 0.035f), Rotation = new Vector3(0, 180, 0) }
            .With("TextMesh", new JsonObject { ["Text"] = "", ["FontSize"] = 40, ["CharacterSize"] = 0.2f });
        root.Child(title);
        root.Child(new NodeDescription("Hands") { Model = "clock_hands" });
        root.Child(new NodeDescription("Dial") { Model = "clock_dial" });
        // The names given to AddModel must equal the Model strings on the nodes above; nothing
        // else links the tree to its geometry.
        return new AssetPackageBuilder(ClockPackage)
            .AddModel("clock_hands", GlbWriter.Write(ClockHands()))
            .AddModel("clock_dial", GlbWriter.Write(ClockDial()))
            .AddTemplate(ClockPackage, root)
            .Build();
    }

    private static ModelNode BillboardFrame()
    {
        var root = new ModelNode("Billboard");
        // Post, foot and board are one mesh painted apart: one draw for the frame.
        var frame = root.Child("Frame").Mesh(new Surface("BillboardFrame", Vector4.One, 0.5f, 0.4f));
        frame.Box(new Vector3(0, 1.3f, 0), new Vector3(0.12f, 2.6f, 0.12f));
        // Paint colours what was added since the previous Paint, so this call covers the post and
        // the foot, and the next one the board alone.
        frame.Box(new Vector3(0, 0.02f, 0), new Vector3(0.9f, 0.04f, 0.6f)).Paint(Canvas.Rgb(0x2E3236));
        frame.Box(new Vector3(0, 2.45f, 0), new Vector3(2.2f, 1.5f, 0.08f)).Paint(Canvas.Rgb(0xC8A45A));
        // Picture faces: "1" on the front, "2" on the back; the 3D advert stands on "Placeholder", on the floor
        // in front of the foot, well below the pictures (they come back over a kept model).
        root.Child("1").Mesh(M.BoardFace).AddQuad(new(-1.02f, 1.77f, 0.041f), new(1.02f, 1.77f, 0.041f), new(1.02f, 3.13f, 0.041f), new(-1.02f, 3.13f, 0.041f), new Vector2(0, 1), new Vector2(1, 0));
        // The corners run from +x to -x, the reverse of face "1", so the quad faces -Z and its
        // picture is not mirrored when seen from behind.
        root.Child("2").Mesh(M.BoardFace).AddQuad(new(1.02f, 1.77f, -0.041f), new(-1.02f, 1.77f, -0.041f), new(-1.02f, 3.13f, -0.041f), new(1.02f, 3.13f, -0.041f), new Vector2(0, 1), new Vector2(1, 0));
        // An empty node that only marks a position: the foot ends at z 0.3, which leaves 0.45
        // between its edge and this point.
        root.Child("Placeholder", new Vector3(0, 0, 0.75f));
        return root;
    }

    private static ModelNode PiggyBank()
    {
        var root = new ModelNode("PiggyBank");
        var pink = new Surface("Piggy", Canvas.Rgb(0xF4A7B9), 0f, 0.4f);
        var body = root.Child("Body");
        body.Mesh(pink).Sphere(new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.38f, 0.38f), 24, 16);
        // The snout turns about its own base point, which swings its axis from +y to +x and leaves
        // the base in place. A turn about the origin would carry the base to y -0.45. It starts at
        // x 0.45, inside the body's 0.5, so no gap shows.
        body.Mesh(pink).Cylinder(new Vector3(0.45f, 0.45f, 0), 0.14f, 0.14f, 16, Matrix4x4.CreateRotationZ(-MathF.PI / 2, new Vector3(0.45f, 0.45f, 0)));
        foreach (var (x, z) in new[] { (-0.25f, -0.2f), (0.25f, -0.2f), (-0.25f, 0.2f), (0.25f, 0.2f) })
            body.Mesh(pink).Cylinder(new Vector3(x, 0, z), 0.07f, 0.16f, 12);
        // Turned about its own base point to stand on edge. It spans y 0.64 to 0.96 while the
        // body's top is at 0.83, so it looks half dropped into the slot.
        root.Child("Coin").Mesh(M.Gold).Cylinder(new Vector3(0, 0.8f, 0), 0.16f, 0.04f, 24, Matrix4x4.CreateRotationX(MathF.PI / 2, new Vector3(0, 0.8f, 0)));
        return root;
    }

    private static ModelNode InfoBoard()
    {
        var root = new ModelNode("InfoBoard");
        var frame = root.Child("Frame");
        frame.Mesh(M.Steel).Box(new Vector3(0, 0.01f, 0), new Vector3(1.0f, 0.02f, 0.5f));
        frame.Mesh(M.Steel).Box(new Vector3(-0.52f, 1.0f, 0), new Vector3(0.05f, 2.0f, 0.05f));
        frame.Mesh(M.Steel).Box(new Vector3(0.52f, 1.0f, 0), new Vector3(0.05f, 2.0f, 0.05f));
        frame.Mesh(M.Navy).Box(new Vector3(0, 1.3f, 0), new Vector3(1.0f, 1.3f, 0.04f));
        // The panel's surface is at z 0.02; the extra 0.001 keeps picture and panel from
        // flickering through each other. The panel spans y 0.65 to 1.95, so a margin of 0.05 stays
        // visible above and below.
        root.Child("Add001").Mesh(M.BoardFace).AddQuad(new(-0.47f, 0.7f, 0.021f), new(0.47f, 0.7f, 0.021f), new(0.47f, 1.9f, 0.021f), new(-0.47f, 1.9f, 0.021f), new Vector2(0, 1), new Vector2(1, 0));
        root.Child("Add002").Mesh(M.BoardFace).AddQuad(new(0.47f, 0.7f, -0.021f), new(-0.47f, 0.7f, -0.021f), new(-0.47f, 1.9f, -0.021f), new(0.47f, 1.9f, -0.021f), new Vector2(0, 1), new Vector2(1, 0));
        return root;
    }

    /// <summary>
    /// The information cube: its first child holds the six faces and the border. The client mirrors x,
    /// so "Left" is authored on +X to stand on the viewer's left; "Front" faces -Z, towards the room.
    /// </summary>
    private static ModelNode InfoCube()
    {
        // Centred on its origin, from -0.51 to 0.51, so a placement must raise it, unlike the
        // boards, whose origin is at floor level.
        var root = new ModelNode("InfoCube");
        var faces = root.Child("Faces");
        // The body ends at 0.49, exactly where the 0.02-thick plates centred at 0.5 begin. The
        // plates are 0.92 wide against 0.98, which leaves a 0.03 border along each edge.
        faces.Child("Border").Mesh(new Surface("CubeBorder", Canvas.Rgb(0xE8E4DA), 0.2f, 0.5f)).RoundedBox(Vector3.Zero, new Vector3(0.98f), 0.03f);
        foreach (var (name, at, size) in new[]
        {
            ("Front", new Vector3(0, 0, -0.5f), new Vector3(0.92f, 0.92f, 0.02f)), ("Back", new Vector3(0, 0, 0.5f), new Vector3(0.92f, 0.92f, 0.02f)),
            ("Left", new Vector3(0.5f, 0, 0), new Vector3(0.02f, 0.92f, 0.92f)), ("Right", new Vector3(-0.5f, 0, 0), new Vector3(0.02f, 0.92f, 0.92f)),
            ("Top", new Vector3(0, 0.5f, 0), new Vector3(0.92f, 0.02f, 0.92f)), ("Bottom", new Vector3(0, -0.5f, 0), new Vector3(0.92f, 0.02f, 0.92f)),
        })
            faces.Child(name, at).Mesh(new Surface("Cube" + name, Canvas.Rgb(0x1F3A5F), 0f, 0.6f)).Box(Vector3.Zero, size);
        return root;
    }

    private static ModelNode SocialIcon(string name, int colour, string letters)
    {
        var root = new ModelNode(name);
        // Tile and letters are one mesh painted in two colours: one draw an icon.
        var icon = root.Child("Tile").Mesh(new Surface(name + "Icon", Vector4.One, 0f, 0.4f));
        // The surface is white so that the painted colour shows unchanged. The tile must be
        // painted before the letters join the mesh, or they would take its colour.
        icon.RoundedBox(new Vector3(0, 0.5f, 0), new Vector3(0.8f, 0.8f, 0.16f), 0.12f).Paint(Canvas.Rgb(colour));
        // The tile's front is at z 0.08, so letters placed at 0.085 stand out from it.
        BlockLetters.Add(icon, letters, new Vector3(0, 0.5f, 0.085f), 0.28f, 0.03f);
        // Reaches only the letters, as the tile already has its paint.
        icon.Paint(Vector4.One);
        // The board turns every icon a quarter to the right: the icon faces +X so it ends facing the board's front.
        root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        return root;
    }

    private static ModelNode ClockHands()
    {
        var root = new ModelNode("Hands");
        var black = new Surface("ClockHand", Canvas.Rgb(0x1B1D22), 0.2f, 0.5f);
        var red = new Surface("ClockSecond", Canvas.Rgb(0xD23A3A), 0.2f, 0.5f);
        // The node sits on the dial's centre and the box is shifted along y, so turning the node
        // about z swings the hand round the hub. This box runs from y -0.02 to 0.24, which leaves
        // a short tail behind the pivot.
        root.Child("hour", new Vector3(0, 0, 0.03f)).Mesh(black).Box(new Vector3(0, 0.11f, 0), new Vector3(0.045f, 0.26f, 0.012f));
        // The node depths rise from 0.03 to 0.05, so the minute hand passes in front of the hour
        // hand and the second hand in front of both.
        root.Child("minute", new Vector3(0, 0, 0.04f)).Mesh(black).Box(new Vector3(0, 0.16f, 0), new Vector3(0.03f, 0.38f, 0.01f));
        root.Child("second", new Vector3(0, 0, 0.05f)).Mesh(red).Box(new Vector3(0, 0.15f, 0), new Vector3(0.012f, 0.42f, 0.008f));
        return root;
    }

    private static ModelNode ClockDial()
    {
        var root = new ModelNode("Dial");
        var rim = new Surface("ClockColor", Canvas.Rgb(0xC8A45A), 0.6f, 0.3f);
        // Swings a cylinder's +y axis onto +z, so the y offsets below become depths. The rim at
        // -0.02 lies 0.01 behind the face at -0.01, and its radius of 0.52 against 0.48 shows as a
        // ring 0.04 wide.
        var facing = Matrix4x4.CreateRotationX(MathF.PI / 2);
        root.Child("Rim").Mesh(rim).Cylinder(new Vector3(0, -0.02f, 0), 0.52f, 0.03f, 48, facing);
        // Face, hour marks and hub are one mesh painted apart: one draw for the dial.
        var dial = root.Child("Face").Mesh(new Surface("ClockDial", Vector4.One, 0f, 0.5f));
        dial.Cylinder(new Vector3(0, -0.01f, 0), 0.48f, 0.03f, 48, facing).Paint(Canvas.Rgb(0xF7F5F0));
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6;
            // Every third mark, at the quarters, is longer.
            var length = i % 3 == 0 ? 0.09f : 0.05f;
            // The matrices apply left to right: the mark is moved out first, then turned about the
            // centre. A long mark is centred at 0.42 - 0.045 = 0.375 and a short one at 0.395, so
            // both kinds end at radius 0.42.
            dial.Box(Vector3.Zero, new Vector3(0.02f, length, 0.01f), Matrix4x4.CreateTranslation(0, 0.42f - length / 2, 0.025f) * Matrix4x4.CreateRotationZ(a));
        }
        // This Paint also darkens the twelve marks, which have none of their own, so it has to
        // come after the loop.
        dial.Cylinder(new Vector3(0, 0, 0), 0.025f, 0.06f, 16, facing).Paint(Canvas.Rgb(0x1B1D22));
        return root;
    }

    /// <summary>
    /// With bars, four columns rise from a shared base line at y 400, with heights 80, 150, 220 and
    /// 290 and the last in the accent colour; without them a bank card is drawn.
    /// </summary>
    private static Canvas Advert(int background, int accent, bool bars)
    {
        const int size = 512;
        var canvas = new Canvas(size, size, Vector4.One);
        // Scaling the colour by 0.55 scales its alpha too; adding 0.45 to alpha brings it back to
        // 1, so the darker lower edge stays opaque.
        canvas.Shade((u, v) => Vector4.Lerp(Canvas.Rgb(background), Canvas.Rgb(background) * 0.55f + new Vector4(0, 0, 0, 0.45f), v));
        if (bars)
            for (var i = 0; i < 4; i++)
                canvas.FillRoundedRect(90 + i * 90, 400 - (80 + i * 70), 150 + i * 90, 400, 12, Canvas.Rgb(i == 3 ? accent : 0xEAF6F4, 0.95f));
        else
        {
            canvas.FillRoundedRect(96, 150, 416, 350, 24, Canvas.Rgb(accent));
            // The stripe has square ends, so it starts at 190, below the card's top corner curves,
            // which finish at 150 + 24 = 174.
            canvas.FillRoundedRect(96, 190, 416, 222, 0, Canvas.Rgb(0x1B1D22));
            canvas.FillRoundedRect(130, 280, 250, 300, 6, Canvas.Rgb(0xFFFFFF, 0.9f));
        }
        // Drawn after the bars because it overlaps the last one, whose top is at y 110 while the
        // disc reaches down to 136.
        canvas.FillEllipse(420, 90, 46, 46, Canvas.Rgb(accent));
        canvas.FillRoundedRect(40, 450, 472, 462, 5, Canvas.Rgb(0xFFFFFF, 0.8f));
        return canvas;
    }

    private static Canvas Board(int background, int ink, int lines)
    {
        const int size = 512;
        var canvas = new Canvas(size, size, Canvas.Rgb(background));
        canvas.FillRoundedRect(50, 50, 462, 120, 14, Canvas.Rgb(ink));
        for (var i = 0; i < lines; i++)
        {
            // Whole-number division: 7 lines give a step of 42, so the last row starts at 160 + 6
            // * 42 = 412 and ends at 432. Rows are 20 tall, so a step below 20 would make them
            // overlap. With zero lines the loop body, and so the division, does not run.
            var y = 160 + i * (300 / lines);
            canvas.FillEllipse(80, y + 10, 12, 12, Canvas.Rgb(ink));
            // Row widths repeat 300, 240 and 180, which gives the ragged edge of written text.
            canvas.FillRoundedRect(110, y, 110 + 300 - (i % 3) * 60, y + 20, 8, Canvas.Rgb(ink, 0.85f));
        }
        return canvas;
    }
}
