using System.Numerics;
using Venue.Client.Widgets;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Templates;

/// <summary>
/// The teleporter template ("teleporterPrefab"): a glowing floor pad under a faint column of light, one trigger volume that
/// both takes the clicks (queries hit triggers) and notices the player stepping on, and the prompt floating
/// above it (off until the player steps on).
/// </summary>
public static class TeleporterPad
{
    public const string Template = "teleporterPrefab";
    public const string PromptName = "Prompt";

    /// <summary>Radius of the pad in metres; the trigger volume reaches a little beyond it.</summary>
    public const float Radius = 0.6f;

    public static void Register(Venue.Engine.Loop.Runtime runtime)
    {
        if (runtime.Templates.Has(Template)) return;
        runtime.Templates.Register(Template, Build);
    }

    static Node Build()
    {
        var pad = new Node("Teleporter");
        pad.AddComponent<TeleporterControls>();
        // Centred on the floor: it reaches a metre up, where the player's body overlaps it.
        var volume = pad.AddComponent<BoxCollider>();
        volume.Size = new Vector3(2 * Radius + 0.4f, 2f, 2 * Radius + 0.4f);
        volume.IsTrigger = true;

        var disc = Primitives.Create(PrimitiveType.Cylinder, pad);
        disc.Name = "Pad";
        disc.LocalPosition = new Vector3(0, 0.03f, 0);
        disc.LocalScale = new Vector3(2 * Radius, 0.03f, 2 * Radius);
        RemoveCollider(disc);
        disc.GetComponent<MeshRenderer>()!.SharedMaterial = Glowing("TeleporterPad", new Color(0.16f, 0.62f, 0.72f), new Color(0.2f, 0.75f, 0.85f));

        // A faint column of light over the pad.
        var beam = Primitives.Create(PrimitiveType.Cylinder, pad);
        beam.Name = "Beam";
        beam.LocalPosition = new Vector3(0, 1f, 0);
        beam.LocalScale = new Vector3(2 * Radius, 1f, 2 * Radius);
        RemoveCollider(beam);
        beam.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Unlit, "TeleporterBeam") { Color = new Color(0.45f, 0.85f, 1f, 0.18f), AlphaMode = AlphaMode.Transparent };

        var prompt = new Node(PromptName, pad) { LocalPosition = new Vector3(0, 2.3f, 0) };
        var text = prompt.AddComponent<TextMesh>();
        text.FontSize = 40;
        text.CharacterSize = 0.5f;
        text.Color = Color.White;
        prompt.SetActive(false);
        return pad;
    }

    static Material Glowing(string name, Color colour, Color glow)
    {
        var m = new Material(Shader.Standard, name) { Color = colour };
        m.SetColor("_EmissionColor", glow);
        return m;
    }

    static void RemoveCollider(Node node)
    {
        if (node.GetComponent<Collider>() is { } c) Venue.Engine.Loop.Runtime.Current!.DestroyImmediate(c);
    }
}
