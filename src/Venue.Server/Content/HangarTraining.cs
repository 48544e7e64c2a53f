using System.Numerics;
using M = Venue.Server.Content.VenueMaterials;

namespace Venue.Server.Content;

/// <summary>
/// The tyre-change training's parts and the shared whiteboard, each its own model, with the node names the
/// client's training and whiteboard look for. The parts stand where the training's moves expect them: the
/// aircraft's bare left main hub at about (3.5, 0.8, 5.2), the new tyre's stand at (12.08, 1.6).
/// </summary>
internal static class HangarTraining
{
    public static readonly IReadOnlyDictionary<string, Func<ModelNode>> All = new Dictionary<string, Func<ModelNode>>
    {
        ["training_blue_cover"] = BlueCover,
        ["training_new_tire"] = NewTire,
        ["training_tyre_stand"] = TyreStand,
        ["training_jack"] = Jack,
        ["training_pressure_cover"] = PressureCover,
        ["training_nut"] = Nut,
        ["training_wheel_lifter"] = WheelLifter,
        ["training_old_tire"] = OldTire,
        ["vr_whiteboard"] = Whiteboard,
        ["vr_whiteboard-vr"] = Whiteboard,
    };

    /// <summary>A tyre on its hub, axle along X, centred on the node.</summary>
    private static void Tyre(ModelNode node, float radius, float width, Surface rubber)
    {
        var axle = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(width / 2, 0, 0);
        node.Mesh(rubber).Lathe([new(radius * 0.55f, 0), new(radius * 0.9f, 0), new(radius, width * 0.25f), new(radius, width * 0.75f), new(radius * 0.9f, width), new(radius * 0.55f, width)], 28, axle, capBottom: false, capTop: false);
        node.Mesh(M.Steel).Cylinder(Vector3.Zero, radius * 0.56f, width * 0.9f, 20, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(width * 0.45f, 0, 0));
    }

    // The model of each part is the node the training names (the loader puts the model's root first under the object).
    private static ModelNode BlueCover()
    {
        var cover = new ModelNode("wheelCap");
        cover.Mesh(M.ShopBlue).Cylinder(Vector3.Zero, 0.42f, 0.24f, 28, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0.12f, 0.45f, 0));
        return cover;
    }

    private static ModelNode TyreStand()
    {
        var stand = new ModelNode("TyreStand");
        stand.Mesh(M.SafetyYellow).Box(new Vector3(0, 0.03f, 0), new Vector3(0.6f, 0.06f, 0.9f));
        stand.Mesh(M.SafetyYellow).Box(new Vector3(0, 0.05f, 0), new Vector3(0.1f, 0.1f, 0.8f));
        return stand;
    }

    // The new tyre and its inflation nozzle on top.
    private static ModelNode NewTire()
    {
        var group = new ModelNode("NewTireGroup");
        var tyre = group.Child("new tire", new Vector3(0, 0.45f, 0));
        Tyre(tyre, 0.38f, 0.18f, M.Rubber);
        var nozzle = group.Child("Nosel.001", new Vector3(0.09f, 0.84f, 0));
        nozzle.Mesh(M.ToolRed).Cylinder(Vector3.Zero, 0.025f, 0.08f, 10);
        return group;
    }

    private static ModelNode Jack()
    {
        var jack = new ModelNode("Object007_default_0");
        jack.Mesh(M.ToolRed).Box(new Vector3(0, 0.1f, 0), new Vector3(0.3f, 0.12f, 0.7f));
        jack.Mesh(M.Steel).Box(new Vector3(0, 0.22f, 0.25f), new Vector3(0.16f, 0.12f, 0.16f));
        jack.Mesh(M.Black).Box(new Vector3(0, 0.06f, -0.5f), new Vector3(0.04f, 0.04f, 0.5f));
        foreach (var x in new[] { -0.14f, 0.14f })
            jack.Mesh(M.Rubber).Cylinder(Vector3.Zero, 0.05f, 0.04f, 12, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x + 0.02f, 0.05f, 0.25f));
        return jack;
    }

    // The valve cap over the tyre pressure sensor, on the old wheel's rim.
    private static ModelNode PressureCover()
    {
        var cover = new ModelNode("Tire pressure Cover");
        cover.Mesh(M.SafetyYellow).Cylinder(new Vector3(0, -0.03f, 0), 0.035f, 0.06f, 12);
        return cover;
    }

    // The security nut on the hub's face.
    private static ModelNode Nut()
    {
        var nut = new ModelNode("Security Nut");
        nut.Mesh(M.Gold).Cylinder(Vector3.Zero, 0.07f, 0.06f, 6, Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateTranslation(-0.03f, 0, 0));
        return nut;
    }

    // The wheel trolley: its node is the top of its handle, 0.74 m over the castors (the height the training
    // drives it at); the cradle below takes a tyre from underneath, at the old tyre's lowest point on the hub.
    private static ModelNode WheelLifter()
    {
        var box = new ModelNode("Box002");
        box.Mesh(M.SafetyYellow).Box(new Vector3(0, -0.68f, 0), new Vector3(0.6f, 0.05f, 1.0f));
        box.Mesh(M.SafetyYellow).Box(new Vector3(0, -0.64f, 0), new Vector3(0.5f, 0.03f, 0.4f));
        box.Mesh(M.Steel).Box(new Vector3(0, -0.34f, -0.46f), new Vector3(0.05f, 0.64f, 0.05f));
        box.Mesh(M.Steel).Box(new Vector3(0, -0.01f, -0.46f), new Vector3(0.4f, 0.04f, 0.04f));
        foreach (var (x, z) in new[] { (-0.25f, -0.42f), (0.25f, -0.42f), (-0.25f, 0.42f), (0.25f, 0.42f) })
            box.Mesh(M.Rubber).Cylinder(Vector3.Zero, 0.035f, 0.03f, 10, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x + 0.015f, -0.705f, z));
        return box;
    }

    // The worn tyre on the aircraft's bare hub: the hub first, the tyre second.
    private static ModelNode OldTire()
    {
        var wheel = new ModelNode("OldWheel");
        wheel.Child("Hub").Mesh(M.DarkMetal).Cylinder(Vector3.Zero, 0.1f, 0.2f, 14, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0.1f, 0, 0));
        Tyre(wheel.Child("Old Tire"), 0.38f, 0.18f, M.Black);
        return wheel;
    }

    /// <summary>
    /// The shared whiteboard, facing +Z: the board surface (a flat mesh the client stands upright), a marker in
    /// the tray with its tip and cap, and a colour plate with four swatches and the reset button.
    /// </summary>
    private static ModelNode Whiteboard()
    {
        var root = new ModelNode("VRWhiteboard");
        root.Mesh(M.Steel).Box(new Vector3(0, 1.6f, -0.03f), new Vector3(2.2f, 1.1f, 0.04f));
        foreach (var x in new[] { -1f, 1f })
            root.Mesh(M.DarkMetal).Box(new Vector3(x, 0.55f, -0.03f), new Vector3(0.05f, 1.1f, 0.05f));
        root.Mesh(M.DarkMetal).Box(new Vector3(0, 0.02f, -0.03f), new Vector3(2.2f, 0.04f, 0.5f));
        // Flat, facing down: the client turns it up by -90 degrees about X, so its far edge becomes the top.
        var surface = root.Child("Backboard_Material.002_0.001", new Vector3(0, 1.6f, 0));
        surface.Mesh(M.Whiteboard).AddQuad(new(-1.05f, 0, -0.5f), new(1.05f, 0, -0.5f), new(1.05f, 0, 0.5f), new(-1.05f, 0, 0.5f), new Vector2(0, 1), new Vector2(1, 0));
        root.Mesh(M.Steel).Box(new Vector3(0, 1.02f, 0.05f), new Vector3(2.0f, 0.02f, 0.1f));
        var marker = root.Child("MARKER", new Vector3(0.55f, 1.09f, 0.06f));
        marker.Mesh(M.WhiteSolid).Cylinder(new Vector3(0, -0.055f, 0), 0.01f, 0.11f, 10);
        marker.Child("Nip", new Vector3(0, 0.062f, 0)).Mesh(M.Black).Cylinder(Vector3.Zero, 0.006f, 0.014f, 8, topRadius: 0.002f);
        marker.Child("Cap", new Vector3(0, 0.05f, 0)).Mesh(M.Black).Cylinder(Vector3.Zero, 0.012f, 0.03f, 10);
        var plate = root.Child("Color Plate", new Vector3(-0.6f, 1.05f, 0.07f));
        plate.Mesh(M.DarkMetal).Box(Vector3.Zero, new Vector3(0.5f, 0.015f, 0.1f));
        var swatches = new (string Name, Surface Look)[] { ("Black", M.Black), ("Blue", M.ShopBlue), ("Green", M.ShopGreen), ("Red", M.ShopRed), ("resetbutton", M.WhiteSolid) };
        for (var i = 0; i < swatches.Length; i++)
            plate.Child(swatches[i].Name, new Vector3(-0.2f + i * 0.1f, 0.02f, 0)).Mesh(swatches[i].Look).Box(Vector3.Zero, new Vector3(0.07f, 0.025f, 0.07f));
        return root;
    }
}
