using System.Numerics;
using M = Venue.Server.Content.VenueMaterials;

namespace Venue.Server.Content;

/// <summary>
/// The widgets of the places beside the hall: the garden's platform lift and its view deck. Models face +Z;
/// each is written with its root's children as the file's scene, so the parts a widget looks for are the
/// direct children of the loaded model's root.
/// </summary>
internal static class PlaceWidgetContent
{
    /// <summary>The top of the lift's run above its foot: the deck's floor.</summary>
    public const float DeckHeight = 4f;

    const float CabinHalf = 1.1f, RailHeight = 1.0f;

    static readonly Surface ButtonUp = new("LiftUp_emissive", Canvas.Rgb(0x3FB950), 0f, 0.4f) { Emissive = new Vector3(0.25f, 0.72f, 0.31f) / 100f };
    static readonly Surface ButtonDown = new("LiftDown_emissive", Canvas.Rgb(0x2F81F7), 0f, 0.4f) { Emissive = new Vector3(0.18f, 0.5f, 0.97f) / 100f };
    static readonly Surface ButtonStop = new("LiftStop_emissive", Canvas.Rgb(0xDA3633), 0f, 0.4f) { Emissive = new Vector3(0.85f, 0.21f, 0.2f) / 100f };

    public static readonly IReadOnlyDictionary<string, Func<ModelNode>> Models = new Dictionary<string, Func<ModelNode>>
    {
        ["lift_cabin"] = LiftCabin,
        ["lift_tower"] = LiftTower,
    };

    /// <summary>
    /// An open platform cabin with railings, a gate at the front that the visitor walks through ("door") and a
    /// control post inside with the Up, Down and Stop buttons as direct children of the root.
    /// </summary>
    private static ModelNode LiftCabin()
    {
        var root = new ModelNode("LiftCabin");
        const float h = CabinHalf;
        root.Child("Platform").Mesh(M.DarkMetal).Box(new Vector3(0, -0.06f, 0), new Vector3(2 * h, 0.12f, 2 * h));
        var rails = root.Child("Railings").Mesh(M.Steel);
        foreach (var x in new[] { -h, h })
        {
            rails.Box(new Vector3(x, RailHeight, 0), new Vector3(0.06f, 0.06f, 2 * h));
            rails.Box(new Vector3(x, RailHeight / 2, 0), new Vector3(0.03f, 0.03f, 2 * h));
        }
        rails.Box(new Vector3(0, RailHeight, -h), new Vector3(2 * h, 0.06f, 0.06f));
        rails.Box(new Vector3(0, RailHeight / 2, -h), new Vector3(2 * h, 0.03f, 0.03f));
        foreach (var (x, z) in new[] { (-h, -h), (h, -h), (-h, h), (h, h) })
            rails.Box(new Vector3(x, RailHeight / 2, z), new Vector3(0.06f, RailHeight, 0.06f));
        root.Child("door").Mesh(M.Glass).Box(new Vector3(0, RailHeight / 2, h), new Vector3(2 * h - 0.1f, RailHeight - 0.1f, 0.02f));
        // The control post stands in the back corner, its buttons facing the gate.
        var post = PlaceKit.At(0.8f, 0, -0.8f);
        root.Child("ControlPost").Mesh(M.Navy).Box(post + new Vector3(0, 0.6f, 0), new Vector3(0.16f, 1.2f, 0.16f));
        root.Child("ControlPanel").Mesh(M.WhiteSolid).Box(post + new Vector3(0, 1.32f, 0), new Vector3(0.3f, 0.48f, 0.2f));
        (string Name, Surface Look, float Y)[] buttons = [("Up", ButtonUp, 1.46f), ("Stop", ButtonStop, 1.32f), ("Down", ButtonDown, 1.18f)];
        foreach (var (name, look, y) in buttons)
            root.Child(name, post + new Vector3(0, y, 0.11f)).Mesh(look).RoundedBox(Vector3.Zero, new Vector3(0.2f, 0.1f, 0.05f), 0.02f);
        return root;
    }

    /// <summary>
    /// The lift's shaft frame and the view deck in front of it at <see cref="DeckHeight"/>: the cabin stops with
    /// its floor level with the deck, and the visitor walks out through the gate. Origin at the shaft's foot.
    /// </summary>
    private static ModelNode LiftTower()
    {
        var root = new ModelNode("LiftTower");
        const float h = CabinHalf + 0.15f, top = DeckHeight + 2.4f, deckDepth = 3f, deckHalf = 2f;
        var frame = root.Child("Frame").Mesh(M.Steel);
        foreach (var (x, z) in new[] { (-h, -h), (h, -h), (-h, h), (h, h) })
            frame.Box(new Vector3(x, top / 2, z), new Vector3(0.14f, top, 0.14f));
        foreach (var z in new[] { -h, h })
            frame.Box(new Vector3(0, top, z), new Vector3(2 * h + 0.14f, 0.14f, 0.14f));
        foreach (var x in new[] { -h, h })
            frame.Box(new Vector3(x, top, 0), new Vector3(0.14f, 0.14f, 2 * h));
        // The deck, on two posts at its far corners.
        const float deckNear = h, deckFar = h + deckDepth;
        root.Child("Deck").Mesh(M.Oak).Box(new Vector3(0, DeckHeight - 0.1f, (deckNear + deckFar) / 2), new Vector3(2 * deckHalf, 0.2f, deckDepth));
        var supports = root.Child("DeckPosts").Mesh(M.DarkMetal);
        foreach (var x in new[] { -deckHalf + 0.1f, deckHalf - 0.1f })
            supports.Box(new Vector3(x, (DeckHeight - 0.2f) / 2, deckFar - 0.1f), new Vector3(0.16f, DeckHeight - 0.2f, 0.16f));
        var rail = root.Child("DeckRailing").Mesh(M.Steel);
        rail.Box(new Vector3(0, DeckHeight + RailHeight, deckFar), new Vector3(2 * deckHalf, 0.06f, 0.06f));
        foreach (var x in new[] { -deckHalf, deckHalf })
            rail.Box(new Vector3(x, DeckHeight + RailHeight, (deckNear + deckFar) / 2), new Vector3(0.06f, 0.06f, deckDepth));
        foreach (var (x, z) in new[] { (-deckHalf, deckFar), (deckHalf, deckFar), (-deckHalf, deckNear), (deckHalf, deckNear) })
            rail.Box(new Vector3(x, DeckHeight + RailHeight / 2, z), new Vector3(0.06f, RailHeight, 0.06f));
        // Between the deck's side rails and the shaft the deck is closed off, so the gap is only at the cabin.
        foreach (var x in new[] { -deckHalf + (deckHalf - h) / 2, deckHalf - (deckHalf - h) / 2 })
            rail.Box(new Vector3(x, DeckHeight + RailHeight, deckNear), new Vector3(deckHalf - h, 0.06f, 0.06f));
        var sign = root.Child("Sign").Mesh(M.Teal);
        sign.RoundedBox(new Vector3(0, top + 0.35f, h), new Vector3(1.4f, 0.45f, 0.06f), 0.05f);
        VenueModels.AddText(root.Child("SignLetters").Mesh(M.SignWhite), "LIFT", new Vector3(0, top + 0.35f, h + 0.035f), 0.24f, Matrix4x4.Identity);
        return root;
    }
}
