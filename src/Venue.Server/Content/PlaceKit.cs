using System.Numerics;
using M = Venue.Server.Content.VenueMaterials;

namespace Venue.Server.Content;

/// <summary>
/// Parts the places beside the hall share: an indoor room shell, spots marked on the floor, lettering
/// laid flat. Places are laid out in the scene's (the client's) space; the client mirrors a model's x
/// on import, so a model built at the origin draws a scene point (x, z) at model (-x, z): <see cref="At"/>.
/// </summary>
internal static class PlaceKit
{
    /// <summary>The model point that the client shows at scene point (x, y, z) for a model placed at the origin.</summary>
    public static Vector3 At(float x, float y, float z) => new(-x, y, z);

    /// <summary>What a room shell is made of.</summary>
    public sealed record Room(float HalfWidth, float HalfDepth, float Height, Surface Floor, Surface Walls, Surface Ceiling)
    {
        public Surface Skirting { get; init; } = M.DarkMetal;
        public Surface CeilingLights { get; init; } = M.CeilingLight;
        /// <summary>Width of the glass entrance in the front wall (at -z).</summary>
        public float DoorWidth { get; init; } = 2.4f;
        /// <summary>Spacing of the ceiling light panels; 0 for none.</summary>
        public float LightSpacing { get; init; } = 4f;
    }

    /// <summary>Floor with its collider, four walls with a glass entrance in the front wall, ceiling and lights.</summary>
    public static void AddRoom(ModelNode root, Room room)
    {
        float w = room.HalfWidth, d = room.HalfDepth, h = room.Height;
        const float t = 0.3f;
        root.Child("Floor").Mesh(room.Floor).Floor(-w, -d, w, d, 0f);
        root.Child("Floor_collider").Mesh(M.Collider).Box(new Vector3(0, -0.25f, 0), new Vector3(2 * w + 2, 0.5f, 2 * d + 2));

        var walls = root.Child("Walls").Mesh(room.Walls);
        walls.Box(new Vector3(0, h / 2, d + t / 2), new Vector3(2 * w + 2 * t, h, t));
        walls.Box(new Vector3(-w - t / 2, h / 2, 0), new Vector3(t, h, 2 * d));
        walls.Box(new Vector3(w + t / 2, h / 2, 0), new Vector3(t, h, 2 * d));
        var door = room.DoorWidth / 2;
        const float doorHeight = 3f;
        walls.Box(new Vector3(-(w + door) / 2 - t / 2, h / 2, -d - t / 2), new Vector3(w - door + t, h, t));
        walls.Box(new Vector3((w + door) / 2 + t / 2, h / 2, -d - t / 2), new Vector3(w - door + t, h, t));
        walls.Box(new Vector3(0, (h + doorHeight) / 2, -d - t / 2), new Vector3(2 * door, h - doorHeight, t));
        root.Child("Entrance").Mesh(M.Glass).Box(new Vector3(0, doorHeight / 2, -d - t / 2), new Vector3(2 * door, doorHeight, 0.04f));
        root.Child("EntranceFrame").Mesh(M.DarkMetal).Box(new Vector3(0, doorHeight / 2, -d - t / 2), new Vector3(0.08f, doorHeight, 0.1f));
        root.Child("Entrance_collider").Mesh(M.Collider).Box(new Vector3(0, doorHeight / 2, -d + 0.1f), new Vector3(2 * door, doorHeight, 0.2f));

        var skirting = root.Child("Skirting").Mesh(room.Skirting);
        skirting.Box(new Vector3(0, 0.06f, d - 0.02f), new Vector3(2 * w, 0.12f, 0.04f));
        skirting.Box(new Vector3(-w + 0.02f, 0.06f, 0), new Vector3(0.04f, 0.12f, 2 * d));
        skirting.Box(new Vector3(w - 0.02f, 0.06f, 0), new Vector3(0.04f, 0.12f, 2 * d));

        root.Child("Ceiling").Mesh(room.Ceiling).Floor(-w, -d, w, d, h, up: false);
        if (room.LightSpacing <= 0) return;
        var lights = root.Child("CeilingLights").Mesh(room.CeilingLights);
        var nx = (int)(2 * w / room.LightSpacing);
        var nz = (int)(2 * d / room.LightSpacing);
        for (var ix = 0; ix < nx; ix++)
            for (var iz = 0; iz < nz; iz++)
            {
                var x = -w + room.LightSpacing * (ix + 0.5f);
                var z = -d + room.LightSpacing * (iz + 0.5f);
                lights.Floor(x - 0.9f, z - 0.35f, x + 0.9f, z + 0.35f, h - 0.02f, up: false);
            }
    }

    /// <summary>
    /// A spot kept free for a later feature, marked on the floor: an outlined square and its name laid
    /// flat in front of it, read by a visitor coming from -z. Centre in scene space.
    /// </summary>
    public static void MarkSpot(ModelNode root, string name, Vector2 centre, float size, Surface line, string label)
    {
        var node = root.Child("Spot_" + name, At(centre.X, 0, centre.Y));
        var mark = node.Mesh(line);
        var half = size / 2;
        const float width = 0.08f, y = 0.012f;
        mark.Box(new Vector3(0, y, -half), new Vector3(size, 0.01f, width));
        mark.Box(new Vector3(0, y, half), new Vector3(size, 0.01f, width));
        mark.Box(new Vector3(-half, y, 0), new Vector3(width, 0.01f, size));
        mark.Box(new Vector3(half, y, 0), new Vector3(width, 0.01f, size));
        if (label.Length > 0) FloorText(mark, label, new Vector3(0, y, -half - 0.45f), 0.45f);
    }

    /// <summary>Block letters lying on the floor, reading from -z (their tops point to +z).</summary>
    public static void FloorText(Geometry target, string text, Vector3 centre, float height)
    {
        // Letters stand in x, y facing +z: tip them so their tops point to +z, then turn them face up.
        var transform = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateRotationZ(MathF.PI) * Matrix4x4.CreateTranslation(centre);
        VenueModels.AddText(target, text, Vector3.Zero, height, transform);
    }

    /// <summary>The signs that stand behind the teleporter pads, by model name, each naming where its pad goes.</summary>
    public static readonly IReadOnlyDictionary<string, Func<ModelNode>> Signs = new Dictionary<string, Func<ModelNode>>
    {
        ["sign_to_hall"] = () => PostSign("HallSign", "HALL"),
        ["sign_to_store"] = () => PostSign("StoreSign", "STORE"),
        ["sign_to_arcade"] = () => PostSign("ArcadeSign", "ARCADE"),
        ["sign_to_garden"] = () => PostSign("GardenSign", "GARDEN"),
        ["sign_to_hangar"] = () => PostSign("HangarSign", "HANGAR"),
        ["sign_to_meeting_room"] = () => PostSign("MeetingRoomSign", "MEETING"),
        ["sign_to_empty_room"] = () => PostSign("EmptyRoomSign", "EMPTY ROOM"),
        ["sign_to_pavilion"] = () => PostSign("PavilionSign", "PAVILION"),
    };

    /// <summary>A two-sided sign on a post, its glowing letters reading from both sides; origin at the post's foot.</summary>
    public static ModelNode PostSign(string name, string text)
    {
        const float height = 0.24f, top = 2.1f;
        var root = new ModelNode(name);
        var width = BlockLetters.Width(text, height) + 0.4f;
        root.Child("Post").Mesh(M.Steel).Cylinder(Vector3.Zero, 0.04f, top, 10);
        root.Child("Foot").Mesh(M.DarkMetal).Cylinder(Vector3.Zero, 0.25f, 0.04f, 20);
        root.Child("Panel").Mesh(M.Teal).RoundedBox(new Vector3(0, top + 0.2f, 0), new Vector3(width, 0.45f, 0.06f), 0.05f);
        var letters = root.Child("Letters").Mesh(M.SignWhite);
        foreach (var turn in new[] { 0f, MathF.PI })
            VenueModels.AddText(letters, text, new Vector3(0, top + 0.2f, 0.035f), height, Matrix4x4.CreateRotationY(turn));
        return root;
    }
}
