using System.Numerics;

namespace Venue.Server.Content;

/// <summary>
/// Builds a demo avatar: the skeleton under "Armature" (or "ArmatureVR" for the headset file), then
/// the skinned meshes "Face" (first, with the mouth blend shapes the lip sync drives), "Body" and "Hair",
/// then lighter copies for distant views, skinned to the one skeleton: "Face_LOD1", "Body_LOD1" and
/// "Hair_LOD1" with fewer segments, in the same materials, the face still with its blend shapes; and
/// "Figure_LOD2", the whole figure with fewer still in one mesh of one material, each part's colour
/// in its vertices (a distant avatar is then one draw instead of eleven).
/// </summary>
internal static class AvatarBuilder
{
    /// <summary>Blend shapes of the face: mouth shapes first, the non-mouth ones last.</summary>
    public static readonly string[] BlendShapes = ["viseme_aa", "viseme_E", "viseme_I", "viseme_O", "viseme_U", "viseme_PP", "viseme_FF", "eyesClosed"];

    /// <summary>How many of the last blend shapes are not mouth shapes.</summary>
    public const int NonMouthBlendShapes = 1;

    private static readonly Vector3 MouthCentre = new(0, 1.605f, 0.099f);
    private static readonly Vector3 SkullRadii = new(0.098f, 0.118f, 0.108f);

    /// <summary>Suffix of a lighter copy of a mesh node, followed by its level (1 = the first lighter one).</summary>
    public const string LevelSuffix = "_LOD";

    /// <summary>Lighter levels after the full one.</summary>
    public const int LighterLevels = 2;

    public static (ModelNode Root, AvatarSkeleton Skeleton) Build(AvatarLook look, bool vr)
    {
        // One root name for every avatar, so clip paths ("Avatar/Armature/Hips/...") are the same on all.
        var root = new ModelNode("Avatar");
        var skeleton = new AvatarSkeleton(root.Child(vr ? "ArmatureVR" : "Armature"));
        var surfaces = new Surfaces(look);
        for (var level = 0; level <= LighterLevels; level++)
        {
            var suffix = level == 0 ? "" : LevelSuffix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var detail = new Detail(level);
            var lightest = level == LighterLevels;
            var face = lightest ? new ModelNode("Face") : root.Child("Face" + suffix);
            var body = lightest ? new ModelNode("Body") : root.Child("Body" + suffix);
            var hair = lightest ? new ModelNode("Hair") : root.Child("Hair" + suffix);
            BuildFace(face, skeleton, surfaces, detail);
            BuildBody(body, skeleton, surfaces, look, detail);
            BuildHair(hair, skeleton, surfaces, look, detail);
            if (lightest)
            {
                var figure = root.Child("Figure" + suffix);
                Merge(figure.Mesh(surfaces.Figure), [face, body, hair]);
                figure.SkinJoints = skeleton.Joints;
            }
            else foreach (var node in new[] { face, body, hair }) node.SkinJoints = skeleton.Joints;
        }
        return (root, skeleton);
    }

    /// <summary>
    /// Every part of the nodes into one geometry, each vertex carrying its part's colour. Vertices of a
    /// part at one place (poles, seams, rims) become one with the mean normal, and the triangles that
    /// thereby have no area go: the lightest level has no texture, and its edges are a pixel or two.
    /// </summary>
    private static void Merge(Geometry into, IEnumerable<ModelNode> nodes)
    {
        var index = new Dictionary<(int, int, int, Vector4, Vector4), int>();
        foreach (var node in nodes)
            foreach (var (surface, part) in node.Parts)
            {
                var map = new int[part.VertexCount];
                for (var i = 0; i < part.VertexCount; i++)
                {
                    var p = part.Positions[i] * 1e4f;
                    var key = ((int)MathF.Round(p.X), (int)MathF.Round(p.Y), (int)MathF.Round(p.Z), surface.BaseColour, part.Skin[i].Weights + part.Skin[i].Joints * 10);
                    if (index.TryGetValue(key, out map[i])) into.Normals[map[i]] += part.Normals[i];
                    else
                    {
                        index[key] = map[i] = into.VertexCount;
                        into.Positions.Add(part.Positions[i]);
                        into.Normals.Add(part.Normals[i]);
                        into.Uvs.Add(part.Uvs[i]);
                        into.Skin.Add(part.Skin[i]);
                        into.Colours.Add(surface.BaseColour);
                    }
                }
                for (var t = 0; t < part.Indices.Count; t += 3)
                {
                    int a = map[part.Indices[t]], b = map[part.Indices[t + 1]], c = map[part.Indices[t + 2]];
                    if (a != b && b != c && a != c) into.AddTriangle(a, b, c);
                }
            }
        for (var i = 0; i < into.Normals.Count; i++)
            if (into.Normals[i].LengthSquared() > 1e-12f) into.Normals[i] = Vector3.Normalize(into.Normals[i]);
    }

    /// <summary>One set of materials for every level, so the levels look alike and draw with the same materials.</summary>
    private sealed class Surfaces(AvatarLook look)
    {
        public readonly Surface Skin = new("Skin", AvatarLook.Colour(look.SkinColour), 0f, 0.6f);
        public readonly Surface EyeWhite = new("EyeWhite", Canvas.Rgb(0xF7F7F2), 0f, 0.3f);
        public readonly Surface Iris = new("Iris", Canvas.Rgb(0x3B2A20), 0f, 0.2f);
        public readonly Surface Brows = new("Brows", AvatarLook.Colour(look.HairColour), 0f, 0.9f);
        public readonly Surface Lips = new("Lips", Canvas.Rgb(0xB5666A), 0f, 0.5f);
        public readonly Surface MouthInside = new("MouthInside", Canvas.Rgb(0x4A1E22), 0f, 0.9f);
        public readonly Surface Top = new("Top", AvatarLook.Colour(look.TopColour), 0f, 0.85f);
        public readonly Surface Bottom = new("Bottom", AvatarLook.Colour(look.BottomColour), 0f, 0.85f);
        public readonly Surface Shoes = new("Shoes", AvatarLook.Colour(look.ShoeColour), 0.1f, 0.5f);
        public readonly Surface Hair = new("Hair", AvatarLook.Colour(look.HairColour), 0f, 0.75f);
        /// <summary>White: the lightest level's colours are in its vertices.</summary>
        public readonly Surface Figure = new("Figure", Vector4.One, 0f, 0.75f);
    }

    /// <summary>
    /// Segment counts of a level: the full level as authored; each lighter one about half the last,
    /// never below what still reads as round at the size it is seen. Counts stay multiples of four
    /// (around) and even (rings), so the front, back, sides and middle keep a vertex and the outline
    /// keeps its width.
    /// </summary>
    private readonly record struct Detail(int Level)
    {
        /// <summary>Segments around a solid.</summary>
        public int Around(int segments) => Level == 0 ? segments : Math.Max(Level == 1 ? 8 : 6, Up(segments, 1 << Level, 4));

        /// <summary>Rings from pole to pole of a sphere.</summary>
        public int Rings(int rings) => Level == 0 ? rings : Math.Max(4, Up(rings, 1 << Level, 2));

        /// <summary>Segments around a small feature (nose, ears, eyes, lips, thumb): at the lightest level a few pixels at most.</summary>
        public int SmallAround(int segments) => Level < LighterLevels ? Around(segments) : 4;

        /// <summary>Rings of a small feature.</summary>
        public int SmallRings(int rings) => Level < LighterLevels ? Rings(rings) : 2;

        /// <summary>The mouth moves only where it can be seen: the lightest level has no blend shapes.</summary>
        public bool Shapes => Level < LighterLevels;

        private static int Up(int count, int divisor, int multiple) => ((count + divisor - 1) / divisor + multiple - 1) / multiple * multiple;
    }

    private static void BuildFace(ModelNode face, AvatarSkeleton skeleton, Surfaces surfaces, Detail d)
    {
        var skin = surfaces.Skin;
        var head = skeleton.Head("Head");
        var bindHead = skeleton.Bind("Head");
        var bindNeck = skeleton.Bind("Neck", "Head", "Spine2");

        var skull = face.Mesh(skin);
        skull.Binder = bindNeck;
        skull.Cylinder(new Vector3(0, 1.43f, -0.005f), 0.052f, 0.17f, d.Around(16));
        skull.Binder = bindHead;
        skull.Sphere(head + new Vector3(0, 0.1f, 0.0f), SkullRadii, d.Around(24), d.Rings(16));
        skull.Sphere(new Vector3(0, 1.64f, 0.108f), new Vector3(0.016f, 0.022f, 0.02f), d.SmallAround(10), d.SmallRings(6));   // nose
        skull.Sphere(new Vector3(0.098f, 1.655f, 0.0f), new Vector3(0.015f, 0.03f, 0.022f), d.SmallAround(8), d.SmallRings(6)); // ears
        skull.Sphere(new Vector3(-0.098f, 1.655f, 0.0f), new Vector3(0.015f, 0.03f, 0.022f), d.SmallAround(8), d.SmallRings(6));

        var white = face.Mesh(surfaces.EyeWhite);
        var iris = face.Mesh(surfaces.Iris);
        var brows = face.Mesh(surfaces.Brows);
        white.Binder = iris.Binder = brows.Binder = bindHead;
        foreach (var x in new[] { 0.036f, -0.036f })
        {
            white.Sphere(new Vector3(x, 1.69f, 0.094f), new Vector3(0.016f, 0.011f, 0.01f), d.SmallAround(12), d.SmallRings(8));
            iris.Sphere(new Vector3(x, 1.69f, 0.102f), new Vector3(0.008f, 0.008f, 0.004f), d.SmallAround(10), d.SmallRings(6));
            brows.Box(Vector3.Zero, new Vector3(0.034f, 0.007f, 0.01f), Matrix4x4.CreateRotationZ(x > 0 ? 0.12f : -0.12f) * Matrix4x4.CreateTranslation(x, 1.715f, 0.1f));
        }

        var lips = face.Mesh(surfaces.Lips);
        var mouth = face.Mesh(surfaces.MouthInside);
        lips.Binder = mouth.Binder = bindHead;
        mouth.Sphere(MouthCentre + new Vector3(0, 0, 0.002f), new Vector3(0.024f, 0.006f, 0.006f), d.SmallAround(14), d.SmallRings(6));
        lips.Sphere(MouthCentre + new Vector3(0, 0.006f, 0), new Vector3(0.025f, 0.005f, 0.006f), d.SmallAround(14), d.SmallRings(6));
        lips.Sphere(MouthCentre + new Vector3(0, -0.007f, 0), new Vector3(0.023f, 0.006f, 0.007f), d.SmallAround(14), d.SmallRings(6));

        if (!d.Shapes) return;
        face.MorphTargetNames.AddRange(BlendShapes);
        // Morph offsets per part: only the mouth and the eyelids move.
        foreach (var (material, geometry) in face.Parts)
        {
            for (var t = 0; t < BlendShapes.Length; t++)
            {
                var offsets = new Vector3[geometry.VertexCount];
                for (var i = 0; i < offsets.Length; i++)
                    offsets[i] = Offset(BlendShapes[t], material.Name, geometry.Positions[i]);
                geometry.MorphOffsets.Add(offsets);
            }
        }
    }

    private static Vector3 Offset(string shape, string part, Vector3 p)
    {
        if (shape == "eyesClosed")
        {
            // Lids close: the eye surfaces flatten towards their middle line.
            if (part is not ("EyeWhite" or "Iris")) return Vector3.Zero;
            return new Vector3(0, (1.69f - p.Y) * 0.85f, 0);
        }
        if (part is not ("Lips" or "MouthInside")) return Vector3.Zero;
        var local = p - MouthCentre;
        var upper = local.Y > 0;
        // Open (vertical), wide (horizontal) and round (narrow, pushed forward) per shape.
        var (open, wide, round) = shape switch
        {
            "viseme_aa" => (1.0f, 0.15f, 0f),
            "viseme_E" => (0.45f, 0.45f, 0f),
            "viseme_I" => (0.25f, 0.6f, 0f),
            "viseme_O" => (0.7f, -0.1f, 0.6f),
            "viseme_U" => (0.3f, -0.2f, 0.9f),
            "viseme_PP" => (-0.2f, 0f, 0.1f),
            _ => (0.15f, 0.1f, -0.1f),
        };
        var dy = (upper ? 1 : -1) * open * 0.012f + local.Y * open * 0.8f;
        var dx = local.X * (wide * 0.35f - round * 0.35f);
        var dz = round * 0.006f * (1 - MathF.Abs(local.X) / 0.03f);
        return new Vector3(dx, dy, dz);
    }

    private static void BuildBody(ModelNode body, AvatarSkeleton skeleton, Surfaces surfaces, AvatarLook look, Detail d)
    {
        var sturdy = look.Build == AvatarBuild.Sturdy;
        var widen = sturdy ? 1.12f : 0.94f;
        var top = body.Mesh(surfaces.Top);
        var bottom = body.Mesh(surfaces.Bottom);
        var shoes = body.Mesh(surfaces.Shoes);
        var hands = body.Mesh(surfaces.Skin);

        // Torso in two parts: the top from the waist up, the bottom's waistband and seat below.
        top.Binder = skeleton.Bind("Hips", "Spine", "Spine1", "Spine2");
        Vector2 R(float r, float y) => new(r * widen, y);
        var hipWidth = sturdy ? 1.0f : 1.1f;
        top.Lathe([R(0.145f, 1.02f), R(0.14f, 1.08f), R(0.15f, 1.2f), R(0.168f, 1.32f), R(0.165f, 1.40f), R(0.12f, 1.45f), R(0.06f, 1.48f)], d.Around(24), capBottom: false, depthScale: 0.66f);
        bottom.Binder = skeleton.Bind("Hips", "Spine", "LeftUpLeg", "RightUpLeg");
        bottom.Lathe([new(0.05f, 0.84f), new(0.14f * hipWidth, 0.87f), new(0.16f * hipWidth, 0.93f), new(0.15f * hipWidth * widen, 1.0f), new(0.146f * widen, 1.04f)], d.Around(24), capTop: false, depthScale: 0.7f);

        // Shoulders and arms: sleeves in the top colour, forearms bare on the slim build.
        foreach (var side in new[] { "Left", "Right" })
        {
            var s = side == "Left" ? 1f : -1f;
            var shoulder = skeleton.Head(side + "Arm") + new Vector3(-s * 0.01f, 0, 0);
            var elbow = skeleton.Head(side + "ForeArm");
            var wrist = skeleton.Head(side + "Hand");
            top.Binder = skeleton.Bind("Spine2", side + "Shoulder", side + "Arm");
            top.Sphere(shoulder + new Vector3(-s * 0.008f, -0.01f, 0), new Vector3(0.058f, 0.055f, 0.055f) * widen, d.Around(14), d.Rings(8));
            top.Binder = skeleton.Bind(side + "Arm", side + "ForeArm");
            top.Lathe([new(0.047f * widen, elbow.Y - 0.02f), new(0.058f * widen, shoulder.Y)], d.Around(14), Matrix4x4.CreateTranslation(shoulder.X, 0, 0), capBottom: false, capTop: false);
            var forearm = sturdy ? top : hands;
            forearm.Binder = skeleton.Bind(side + "Arm", side + "ForeArm", side + "Hand");
            forearm.Lathe([new(0.036f, 0f), new(0.046f, elbow.Y - wrist.Y - 0.02f), new(0.048f, elbow.Y - wrist.Y + 0.01f)], d.Around(14), Matrix4x4.CreateTranslation(wrist.X, wrist.Y, 0), capBottom: false, capTop: false);
            hands.Binder = skeleton.Bind(side + "Hand");
            hands.Sphere(wrist + new Vector3(0, -0.075f, 0.005f), new Vector3(0.026f, 0.075f, 0.042f), d.Around(12), d.Rings(8));
            hands.Sphere(wrist + new Vector3(-s * 0.0f, -0.045f, 0.04f), new Vector3(0.012f, 0.035f, 0.012f), d.SmallAround(8), d.SmallRings(5)); // thumb

            var hip = skeleton.Head(side + "UpLeg");
            var knee = skeleton.Head(side + "Leg");
            var ankle = skeleton.Head(side + "Foot");
            var legs = look.Skirt ? hands : bottom;
            bottom.Binder = skeleton.Bind("Hips", side + "UpLeg", side + "Leg");
            var thigh = (sturdy ? 0.085f : 0.08f);
            if (look.Skirt)
            {
                hands.Binder = skeleton.Bind(side + "UpLeg", side + "Leg");
                hands.Lathe([new(0.052f, knee.Y - 0.05f), new(0.07f, hip.Y - 0.15f)], d.Around(14), Matrix4x4.CreateTranslation(hip.X, 0, 0), capBottom: false, capTop: false);
            }
            else
            {
                bottom.Lathe([new(0.058f, knee.Y - 0.04f), new(0.066f, knee.Y + 0.04f), new(thigh, hip.Y - 0.08f), new(thigh + 0.01f, hip.Y + 0.02f)], d.Around(14), Matrix4x4.CreateTranslation(hip.X, 0, 0), capBottom: false, capTop: false);
            }
            legs.Binder = skeleton.Bind(side + "UpLeg", side + "Leg", side + "Foot");
            legs.Lathe([new(0.04f, ankle.Y + 0.03f), new(0.055f, knee.Y - 0.12f), new(0.058f, knee.Y + 0.02f)], d.Around(14), Matrix4x4.CreateTranslation(knee.X, 0, 0), capBottom: false, capTop: false);
            shoes.Binder = skeleton.Bind(side + "Leg", side + "Foot", side + "ToeBase");
            shoes.Sphere(new Vector3(ankle.X, 0.05f, 0.04f), new Vector3(0.048f, 0.05f, 0.125f), d.Around(14), d.Rings(8));
            shoes.Cylinder(new Vector3(ankle.X, 0.04f, -0.0f), 0.042f, 0.08f, d.Around(12));
        }
        if (look.Skirt)
        {
            bottom.Binder = skeleton.Bind("Hips", "LeftUpLeg", "RightUpLeg");
            bottom.Lathe([new(0.24f, 0.52f), new(0.22f, 0.62f), new(0.17f, 0.86f), new(0.15f, 0.94f)], d.Around(28), capBottom: false, capTop: false, depthScale: 0.8f);
            // The inside of the skirt, seen from below.
            var inner = new Geometry();
            inner.Lathe([new(0.235f, 0.52f), new(0.215f, 0.62f), new(0.165f, 0.86f)], d.Around(28), capBottom: false, capTop: false, depthScale: 0.8f);
            var first = bottom.VertexCount;
            for (var i = 0; i < inner.VertexCount; i++) bottom.AddVertex(inner.Positions[i], -inner.Normals[i], inner.Uvs[i]);
            for (var i = 0; i < inner.Indices.Count; i += 3) bottom.AddTriangle(first + inner.Indices[i], first + inner.Indices[i + 2], first + inner.Indices[i + 1]);
        }
        top.Binder = skeleton.Bind("Spine2", "Neck");
        top.Lathe([new(0.075f, 1.44f), new(0.06f, 1.49f)], d.Around(18), capBottom: false, capTop: false, depthScale: 0.9f);  // collar
    }

    private static void BuildHair(ModelNode hair, AvatarSkeleton skeleton, Surfaces surfaces, AvatarLook look, Detail d)
    {
        var mesh = hair.Mesh(surfaces.Hair);
        mesh.Binder = skeleton.Bind("Head");
        var head = skeleton.Head("Head") + new Vector3(0, 0.1f, 0);
        switch (look.Hair)
        {
            case HairStyle.Cropped:
                Cap(mesh, d, head, 1.08f, 1.75f, -0.5f);
                break;
            case HairStyle.Short:
                Cap(mesh, d, head + new Vector3(0, 0.004f, -0.004f), 1.08f, 1.85f, -0.5f);
                mesh.Sphere(head + new Vector3(0, 0.09f, 0.045f), new Vector3(0.075f, 0.04f, 0.06f), d.Around(14), d.Rings(6));
                break;
            case HairStyle.Long:
                Cap(mesh, d, head + new Vector3(0, 0.004f, -0.004f), 1.09f, 1.9f, -0.45f);
                mesh.Binder = skeleton.Bind("Head", "Neck");
                mesh.RoundedBox(head + new Vector3(0, -0.13f, -0.055f), new Vector3(0.21f, 0.27f, 0.09f), 0.04f, cornerSegments: Math.Max(1, 4 >> d.Level));
                break;
            case HairStyle.Bun:
                Cap(mesh, d, head, 1.06f, 1.8f, -0.55f);
                mesh.Sphere(head + new Vector3(0, 0.085f, -0.095f), new Vector3(0.05f), d.Around(14), d.Rings(8));
                break;
        }
    }

    /// <summary>
    /// A hair cap: the top of the skull's ellipsoid, a little larger, down to a polar angle, tipped
    /// back so it clears the face.
    /// </summary>
    private static void Cap(Geometry mesh, Detail d, Vector3 centre, float inflate, float polarLimit, float tilt)
    {
        var rings = d.Rings(10);
        var profile = new Vector2[rings + 1];
        for (var i = 0; i <= rings; i++)
        {
            var phi = polarLimit * (1 - i / (float)rings);
            profile[i] = new Vector2(MathF.Sin(phi), MathF.Cos(phi));
        }
        mesh.Lathe(profile, d.Around(22), Matrix4x4.CreateScale(SkullRadii * inflate) * Matrix4x4.CreateRotationX(tilt) * Matrix4x4.CreateTranslation(centre), capBottom: false, capTop: false);
    }
}
