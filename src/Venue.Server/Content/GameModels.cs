using System.Numerics;
using M = Venue.Server.Content.VenueMaterials;

namespace Venue.Server.Content;

/// <summary>
/// The arcade's game models, with the node names the game controllers look for. The stands and the
/// board are written with their parts as the file's top nodes (the client finds them right under the
/// model); the client mirrors x, so parts that must lie on the +x side of a board are authored at -x.
/// </summary>
internal static class GameModels
{
    public static readonly Surface Orange = new("BallOrange", Canvas.Rgb(0xE0702A), 0f, 0.7f);
    public static readonly Surface Red = new("GameRed", Canvas.Rgb(0xC62828), 0f, 0.5f);
    public static readonly Surface Green = new("GameGreen", Canvas.Rgb(0x2E9D4F), 0f, 0.5f);
    public static readonly Surface Yellow = new("GameYellow", Canvas.Rgb(0xF2C230), 0f, 0.5f);
    public static readonly Surface Purple = new("GamePurple", Canvas.Rgb(0x7B4BB0), 0f, 0.5f);
    public static readonly Surface Blue = new("GameBlue", Canvas.Rgb(0x2F6FD0), 0f, 0.5f);
    public static readonly Surface Crate = new("Crate", Canvas.Rgb(0x9A6B3F), 0f, 0.8f);
    public static readonly Surface Panel = new("GamePanel", Canvas.Rgb(0x1B2433), 0f, 0.6f);

    /// <summary>Item models of the matching game: name of the file to the item node's name.</summary>
    public static readonly (string File, string Item)[] Items = [("item_star", "Star"), ("item_heart", "Heart"), ("item_moon", "Moon")];

    /// <summary>File name (without ".glb") to file bytes.</summary>
    public static IEnumerable<(string Name, Func<byte[]> Bytes)> All()
    {
        yield return ("basketball_stand", () => GlbWriter.Write(BasketballStand(), childrenAsScene: true));
        yield return ("punch_machine", () => GlbWriter.Write(PunchMachine(out var clips), clips, childrenAsScene: true));
        yield return ("item_board", () => GlbWriter.Write(ItemBoard(), childrenAsScene: true));
        yield return ("snake_ladder_board", () => GlbWriter.Write(SnakeLadderBoard(), childrenAsScene: true));
        for (var i = 0; i < Items.Length; i++)
        {
            var index = i;
            yield return (Items[i].File, () => GlbWriter.Write(ItemBox(Items[index].Item, index)));
        }
    }

    /// <summary>Height of the ring, the ring's distance behind the ball rack and its inner radius (metres).</summary>
    public const float RingHeight = 2.6f, RingDistance = 1.2f, RingRadius = 0.3f;

    private static ModelNode BasketballStand()
    {
        var root = new ModelNode("BasketballStand");
        var stand = root.Child("Stand");
        stand.Mesh(M.DarkMetal).Box(new Vector3(0, 0.05f, -RingDistance - 0.5f), new Vector3(1.2f, 0.1f, 0.9f));
        stand.Mesh(M.DarkMetal).Cylinder(new Vector3(0, 0, -RingDistance - 0.6f), 0.08f, 3.5f, 16);
        stand.Mesh(M.DarkMetal).Box(new Vector3(0, 3.05f, -RingDistance - 0.45f), new Vector3(0.12f, 0.12f, 0.3f));
        stand.Mesh(M.WhiteSolid).Box(new Vector3(0, 3.0f, -RingDistance - 0.35f), new Vector3(1.6f, 1.05f, 0.06f));
        stand.Mesh(Red).Box(new Vector3(0, 2.85f, -RingDistance - 0.315f), new Vector3(0.6f, 0.45f, 0.01f));
        var ring = stand.Mesh(Orange);
        const int pieces = 20;
        for (var i = 0; i < pieces; i++)
        {
            var a = MathF.Tau * i / pieces;
            var at = new Vector3(MathF.Cos(a) * RingRadius, RingHeight, -RingDistance + MathF.Sin(a) * RingRadius);
            ring.Box(Vector3.Zero, new Vector3(0.1f, 0.03f, 0.03f), Matrix4x4.CreateRotationY(-a + MathF.PI / 2) * Matrix4x4.CreateTranslation(at));
        }
        // The rack the balls wait on, one cup each.
        stand.Mesh(M.Oak).Box(new Vector3(0, 0.44f, 0), new Vector3(1.4f, 0.88f, 0.35f));

        // Ring points: the upper one just above the ring, the lower one inside it; the ball aims at the lower.
        var point1 = root.Child("Point1", new Vector3(0, RingHeight + 0.1f, -RingDistance));
        point1.Mesh(M.Collider).Box(Vector3.Zero, new Vector3(0.4f, 0.04f, 0.4f));
        var point2 = root.Child("Point2", new Vector3(0, RingHeight - 0.15f, -RingDistance));
        point2.Mesh(M.Collider).Box(Vector3.Zero, new Vector3(0.4f, 0.04f, 0.4f));

        var score = root.Child("Score", new Vector3(0, 3.38f, -RingDistance - 0.31f));
        // The client turns its score text on this part; turned over, the text faces the thrower upright.
        score.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        score.Mesh(Panel).Box(Vector3.Zero, new Vector3(0.7f, 0.22f, 0.02f));

        string[] balls = ["Ball", "Ball1", "Ball2"];
        // Button i works ball BallOfButton[i]; each button sits in front of its ball.
        string[] buttons = ["Button", "Button.001", "Button.002"];
        int[] ballOfButton = [2, 0, 1];
        float[] x = [0.45f, 0f, -0.45f];
        for (var i = 0; i < 3; i++)
            root.Child(balls[i], new Vector3(x[i], 1.0f, 0)).Mesh(Orange).Sphere(Vector3.Zero, new Vector3(0.12f), 16, 10);
        for (var i = 0; i < 3; i++)
        {
            var suffix = i == 0 ? "" : "." + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
            var button = root.Child(buttons[i], new Vector3(x[ballOfButton[i]], 0.98f, 0.3f));
            button.Mesh(Blue).Box(Vector3.Zero, new Vector3(0.34f, 0.14f, 0.08f));
            BlockLetters.Add(button.Child("Pick" + suffix).Mesh(M.SignWhite), "PICK", new Vector3(0, 0, 0.045f), 0.07f, 0.01f);
            BlockLetters.Add(button.Child("Throw" + suffix).Mesh(M.SignWhite), "THROW", new Vector3(0, 0, 0.045f), 0.06f, 0.01f);
        }
        root.Child("PowerSlider", new Vector3(-0.95f, 1.25f, 0.1f));
        return root;
    }

    private static ModelNode PunchMachine(out List<ClipKeys> clips)
    {
        var root = new ModelNode("PunchMachine");
        var frame = root.Child("Frame");
        frame.Mesh(M.DarkMetal).Box(new Vector3(0, 0.06f, -0.1f), new Vector3(1.1f, 0.12f, 1.1f));
        frame.Mesh(Red).Box(new Vector3(0, 1.15f, -0.5f), new Vector3(0.9f, 2.3f, 0.2f));
        frame.Mesh(M.DarkMetal).Cylinder(new Vector3(0, 0.12f, 0), 0.05f, 0.6f, 12);

        // The bag stands on a spring: its node's origin is the bag's foot, so the clips rock it from there.
        var bag = root.Child("Ball", new Vector3(0, 0.7f, 0));
        bag.Mesh(Red).Cylinder(Vector3.Zero, 0.22f, 1.0f, 20);
        bag.Mesh(M.Rubber).Cylinder(new Vector3(0, 1.0f, 0), 0.23f, 0.05f, 20);

        var score = root.Child("Score", new Vector3(0, 2.0f, -0.39f));
        score.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        score.Mesh(Panel).Box(Vector3.Zero, new Vector3(0.7f, 0.3f, 0.02f));
        root.Child("PowerSlider", new Vector3(0, 1.55f, -0.38f));
        var start = root.Child("StartButton", new Vector3(-0.35f, 1.2f, -0.38f));
        start.Mesh(Green).Cylinder(Vector3.Zero, 0.08f, 0.05f, 16, Matrix4x4.CreateRotationX(MathF.PI / 2));
        var hit = root.Child("Hit", new Vector3(0.35f, 1.2f, -0.38f));
        hit.Mesh(Yellow).Cylinder(Vector3.Zero, 0.08f, 0.05f, 16, Matrix4x4.CreateRotationX(MathF.PI / 2));

        clips =
        [
            Rock("Vibrating.001", bag, 1.0f, true, [(0f, 0f), (0.25f, 3f), (0.5f, 0f), (0.75f, -3f), (1f, 0f)]),
            Rock("AfterPunch.002", bag, 1.2f, false, [(0f, 0f), (0.15f, -28f), (0.45f, 16f), (0.75f, -8f), (1f, 3f), (1.2f, 0f)]),
            Rock("Before.001", bag, 0.8f, false, [(0f, 0f), (0.4f, 6f), (0.8f, 0f)]),
        ];
        return root;
    }

    private static ClipKeys Rock(string name, ModelNode bag, float duration, bool loop, (float Time, float Degrees)[] keys)
    {
        var clip = new ClipKeys(name, duration, loop);
        var rotations = new SortedDictionary<float, Quaternion>();
        foreach (var (time, degrees) in keys) rotations[time] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180);
        clip.Rotations[bag] = rotations;
        return clip;
    }

    private static ModelNode ItemBoard()
    {
        var root = new ModelNode("ItemBoard");
        // A mat under a 3 × 2 grid of one-metre cells, on the client's +x side.
        root.Child("Mat").Mesh(M.CarpetTeal).Box(new Vector3(-1f, 0.01f, 0.5f), new Vector3(3.4f, 0.02f, 2.4f));
        var board = root.Child("ScoreBoard");
        // The texts and the client's score canvas face along x: the plate stands in the y-z plane.
        board.Mesh(Panel).Box(Vector3.Zero, new Vector3(0.1f, 2.6f, 4.2f));
        var attempts = board.Child("AttemptText", new Vector3(0.08f, 0.3f, 1.1f));
        attempts.Mesh(M.WhiteSolid).Box(Vector3.Zero, new Vector3(0.02f, 0.6f, 1.2f));
        var matched = board.Child("MatchedText", new Vector3(0.08f, 0.3f, -1.1f));
        matched.Mesh(M.WhiteSolid).Box(Vector3.Zero, new Vector3(0.02f, 0.6f, 1.2f));
        var captions = board.Child("Captions", new Vector3(0.07f, 0.95f, 0));
        captions.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        BlockLetters.Add(captions.Mesh(M.SignWhite), "TRIES", new Vector3(-1.1f, 0, 0), 0.22f, 0.02f);
        BlockLetters.Add(captions.Mesh(M.SignWhite), "PAIRS", new Vector3(1.1f, 0, 0), 0.22f, 0.02f);
        var reset = board.Child("resetbutton", new Vector3(0.1f, -0.85f, 0));
        reset.Mesh(Red).Box(Vector3.Zero, new Vector3(0.1f, 0.5f, 1.2f));
        return root;
    }

    /// <summary>A closed crate whose first child is the item it hides.</summary>
    private static ModelNode ItemBox(string item, int index)
    {
        var box = new ModelNode("Box");
        box.Mesh(Crate).Box(new Vector3(0, 0.75f, 0), new Vector3(1.5f, 1.5f, 1.5f));
        var inside = box.Child(item, new Vector3(0, 0.5f, 0));
        var colour = index switch { 0 => Yellow, 1 => Red, _ => Purple };
        switch (index)
        {
            case 0: inside.Mesh(colour).Cylinder(new Vector3(0, -0.1f, 0), 0.45f, 0.2f, 5, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.5f, 0)); break;
            case 1: inside.Mesh(colour).Sphere(new Vector3(0, 0.5f, 0), new Vector3(0.45f, 0.4f, 0.3f), 16, 10); break;
            default: inside.Mesh(colour).Cylinder(new Vector3(0, 0.1f, 0), 0.4f, 0.8f, 6); break;
        }
        return box;
    }

    /// <summary>Square spacing of the snake-and-ladder mat, the z of its first row and the height of its display.</summary>
    public const float SquareSize = 0.45f, FirstRowZ = -2.6f, DisplayHeight = 4.5f;

    /// <summary>
    /// Where square n (1 to 50) lies on the mat, in file space: rows of ten running back and forth away
    /// from the players, square 1 on their right (the client mirrors x, so it is authored at -x).
    /// </summary>
    public static Vector3 Square(int n)
    {
        int row = (n - 1) / 10, column = (n - 1) % 10;
        var clientX = row % 2 == 0 ? 2.025f - column * SquareSize : -2.025f + column * SquareSize;
        return new Vector3(-clientX, 0.03f, FirstRowZ + row * SquareSize);
    }

    private static readonly (int From, int To)[] Ladders = [(7, 14), (11, 31), (17, 37), (34, 47)];
    private static readonly (int From, int To)[] Snakes = [(19, 2), (33, 12), (36, 25), (42, 23)];

    /// <summary>
    /// The snake-and-ladder board: a mat of fifty squares with the ladders and snakes on it, the square
    /// anchors the client counts from, and a display wall with the two players' panels and the die.
    /// </summary>
    private static ModelNode SnakeLadderBoard()
    {
        var root = new ModelNode("SnakeLadderBoard");
        var mat = root.Child("Mat");
        mat.Mesh(Panel).Box(new Vector3(0, 0.01f, FirstRowZ + 2 * SquareSize), new Vector3(10 * SquareSize + 0.2f, 0.02f, 5 * SquareSize + 0.2f));
        Surface[] tiles = [M.WhiteSolid, Yellow, Blue, Green];
        for (var n = 1; n <= 50; n++)
            mat.Mesh(n == 50 ? Red : tiles[(n + (n - 1) / 10) % tiles.Length]).Box(Square(n) - new Vector3(0, 0.01f, 0), new Vector3(SquareSize - 0.04f, 0.02f, SquareSize - 0.04f));
        var ladders = root.Child("Ladders").Mesh(M.Oak);
        foreach (var (from, to) in Ladders) Ladder(ladders, Square(from), Square(to));
        var snakes = root.Child("Snakes").Mesh(Green);
        var eyes = root.Child("SnakeEyes").Mesh(Red);
        foreach (var (from, to) in Snakes) Snake(snakes, eyes, Square(from), Square(to));
        foreach (var anchor in new[] { 1, 2, 20, 21, 40, 41 })
            root.Child(anchor.ToString(System.Globalization.CultureInfo.InvariantCulture), Square(anchor));
        root.Child("0", Square(1) + new Vector3(-SquareSize * 1.2f, 0, 0));
        root.Child("EndPoint", new Vector3(0, 0, FirstRowZ - 1.0f));

        // The display wall behind the mat, with its two posts.
        var wall = root.Child("DisplayWall");
        wall.Mesh(M.Black).Box(new Vector3(0, DisplayHeight, 0.15f), new Vector3(7.4f, 1.05f, 0.08f));
        wall.Mesh(M.NeonBlue).Box(new Vector3(0, DisplayHeight - 0.54f, 0.1f), new Vector3(7.4f, 0.04f, 0.04f));
        wall.Mesh(M.DarkMetal).Box(new Vector3(-3.5f, (DisplayHeight - 0.5f) / 2, 0.15f), new Vector3(0.1f, DisplayHeight - 0.5f, 0.1f));
        wall.Mesh(M.DarkMetal).Box(new Vector3(3.5f, (DisplayHeight - 0.5f) / 2, 0.15f), new Vector3(0.1f, DisplayHeight - 0.5f, 0.1f));
        for (var side = 1; side <= 2; side++) SidePanel(root, side);

        // The die: pips as the client's face table shows them towards the players.
        var die = root.Child("Dice", new Vector3(0, DisplayHeight, 0));
        die.Mesh(M.WhiteSolid).RoundedBox(Vector3.Zero, new Vector3(0.5f), 0.06f);
        var pips = die.Mesh(M.Black);
        DiePips(pips, 4, new Vector3(0, 0, -1));
        DiePips(pips, 3, new Vector3(0, 0, 1));
        DiePips(pips, 1, new Vector3(0, -1, 0));
        DiePips(pips, 6, new Vector3(0, 1, 0));
        DiePips(pips, 2, new Vector3(-1, 0, 0));
        DiePips(pips, 5, new Vector3(1, 0, 0));
        return root;
    }

    /// <summary>A side panel facing the players: label and square plates, the dice button and the exit.</summary>
    private static void SidePanel(ModelNode root, int side)
    {
        var n = side.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The panel's +y faces the players and its -z points up, as the client lays its texts.
        var panel = root.Child("player" + n + "board", new Vector3(side == 1 ? -2.5f : 2.5f, DisplayHeight, 0));
        panel.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0, 1, -1)), MathF.PI);
        panel.Mesh(Panel).Box(new Vector3(0, -0.02f, 0), new Vector3(1.8f, 0.04f, 0.95f));
        panel.Mesh(side == 1 ? Red : Green).Box(new Vector3(0, -0.01f, -0.47f), new Vector3(1.8f, 0.05f, 0.03f));
        panel.Child("p" + n + "text", new Vector3(0, 0, -0.27f)).Mesh(Panel).Box(Vector3.Zero, new Vector3(1.5f, 0.01f, 0.3f));
        panel.Child("score" + n + "text", new Vector3(0, 0, 0.03f)).Mesh(Panel).Box(Vector3.Zero, new Vector3(1.5f, 0.01f, 0.25f));
        var button = panel.Child("playbutton" + n, new Vector3(0.35f, 0.02f, 0.32f));
        button.Mesh(Yellow).Box(Vector3.Zero, new Vector3(0.55f, 0.08f, 0.22f));
        // Captions lie on the buttons' faces (the panel's +y, toward the players), upright along the panel's -z:
        // letters drawn in their own x-y plane are turned a quarter about x onto it.
        var caption = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        var roll = button.Child("RollLabel", new Vector3(0, 0.045f, 0));
        roll.Rotation = caption;
        BlockLetters.Add(roll.Mesh(M.Black), "ROLL", Vector3.Zero, 0.12f, 0.01f);
        var exit = panel.Child("player" + n + "exit", new Vector3(-0.45f, 0.02f, 0.32f));
        exit.Mesh(Red).Box(Vector3.Zero, new Vector3(0.45f, 0.08f, 0.22f));
        // The client takes the exit's first child off; the letters are the second, so EXIT stays readable.
        exit.Child("ExitLabel").Mesh(M.SignWhite).Box(new Vector3(0, 0.05f, 0), new Vector3(0.3f, 0.01f, 0.04f));
        var leave = exit.Child("ExitLetters", new Vector3(0, 0.045f, 0));
        leave.Rotation = caption;
        BlockLetters.Add(leave.Mesh(M.SignWhite), "EXIT", Vector3.Zero, 0.1f, 0.01f);
    }

    private static void Ladder(Geometry g, Vector3 a, Vector3 b)
    {
        var along = b - a;
        var length = along.Length();
        var turn = Matrix4x4.CreateRotationY(MathF.Atan2(along.X, along.Z));
        var centre = (a + b) / 2 + new Vector3(0, 0.03f, 0);
        var across = Vector3.Transform(new Vector3(0.09f, 0, 0), turn);
        g.Box(Vector3.Zero, new Vector3(0.03f, 0.03f, length), turn * Matrix4x4.CreateTranslation(centre + across));
        g.Box(Vector3.Zero, new Vector3(0.03f, 0.03f, length), turn * Matrix4x4.CreateTranslation(centre - across));
        var rungs = (int)(length / 0.15f);
        for (var i = 1; i < rungs; i++)
            g.Box(Vector3.Zero, new Vector3(0.2f, 0.02f, 0.025f), turn * Matrix4x4.CreateTranslation(a + along * (i / (float)rungs) + new Vector3(0, 0.03f, 0)));
    }

    private static void Snake(Geometry body, Geometry eyes, Vector3 head, Vector3 tail)
    {
        var along = tail - head;
        var side = Vector3.Normalize(new Vector3(-along.Z, 0, along.X));
        const int beads = 28;
        for (var i = 0; i <= beads; i++)
        {
            var t = i / (float)beads;
            var at = head + along * t + side * (0.12f * MathF.Sin(t * MathF.Tau * 2)) + new Vector3(0, 0.05f, 0);
            body.Sphere(at, new Vector3(0.07f * (1.1f - 0.6f * t), 0.04f, 0.07f * (1.1f - 0.6f * t)), 8, 4);
        }
        eyes.Sphere(head + side * 0.04f + new Vector3(0, 0.09f, 0), new Vector3(0.02f), 6, 4);
        eyes.Sphere(head - side * 0.04f + new Vector3(0, 0.09f, 0), new Vector3(0.02f), 6, 4);
    }

    /// <summary>The pips of <paramref name="count"/> on the die face whose outward normal is <paramref name="normal"/>.</summary>
    private static void DiePips(Geometry g, int count, Vector3 normal)
    {
        var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
        var v = Vector3.Cross(normal, u);
        const float o = 0.13f;
        (float, float)[] spots = count switch
        {
            1 => [(0, 0)],
            2 => [(-o, -o), (o, o)],
            3 => [(-o, -o), (0, 0), (o, o)],
            4 => [(-o, -o), (-o, o), (o, -o), (o, o)],
            5 => [(-o, -o), (-o, o), (0, 0), (o, -o), (o, o)],
            _ => [(-o, -o), (-o, 0), (-o, o), (o, -o), (o, 0), (o, o)],
        };
        foreach (var (a, b) in spots)
            g.Sphere(normal * 0.25f + u * a + v * b, new Vector3(0.045f), 8, 4);
    }
}
