using System.Numerics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Templates;

/// <summary>
/// The scene template's piano keyboard (<see cref="Scenes.SceneManagement.pianoKeyboard"/>): two octaves of keys on a
/// dark case, switched off until a "piano" object's reaction component starts and places it. The keys stand
/// upright in the node's own frame; the placement's 85° pitch lays them out nearly flat.
/// </summary>
public static class PianoKeyboard
{
    public const string NodeName = "PianoKeyboard";
    const int WhiteKeys = 14;
    const float KeyWidth = 0.06f, KeyLength = 0.3f, KeyHeight = 0.03f;
    // Within an octave of seven white keys, the black ones follow the first, second, fourth, fifth and sixth.
    static readonly int[] BlackAfter = [0, 1, 3, 4, 5];

    public static Node Build(Node parent)
    {
        var keyboard = new Node(NodeName, parent);
        // Level in this frame: X across the keys, Z from the player's edge (-Z) to the case (+Z), Y up.
        var level = new Node("Keys", keyboard) { LocalRotation = Coordinates.Euler(-90f, 0f, 0f) };
        var white = new Material(Shader.Standard, "PianoWhiteKey") { Color = new Color(0.96f, 0.95f, 0.92f, 1f) };
        var black = new Material(Shader.Standard, "PianoBlackKey") { Color = new Color(0.06f, 0.06f, 0.07f, 1f) };
        var casing = new Material(Shader.Standard, "PianoCase") { Color = new Color(0.12f, 0.1f, 0.1f, 1f) };
        float width = WhiteKeys * KeyWidth;
        Box(level, "Case", casing, new Vector3(0, -0.03f, 0.08f), new Vector3(width + 0.12f, 0.05f, KeyLength + 0.2f));
        Box(level, "Back", casing, new Vector3(0, 0.03f, KeyLength / 2 + 0.12f), new Vector3(width + 0.12f, 0.12f, 0.08f));
        for (int i = 0; i < WhiteKeys; i++)
        {
            float x = -width / 2 + (i + 0.5f) * KeyWidth;
            Box(level, "White" + i, white, new Vector3(x, 0.005f, 0), new Vector3(KeyWidth * 0.94f, KeyHeight, KeyLength));
        }
        for (int octave = 0; octave < WhiteKeys / 7; octave++)
            foreach (int after in BlackAfter)
            {
                float x = -width / 2 + (octave * 7 + after + 1) * KeyWidth;
                Box(level, "Black" + (octave * 5 + Array.IndexOf(BlackAfter, after)), black,
                    new Vector3(x, 0.03f, KeyLength * 0.2f), new Vector3(KeyWidth * 0.55f, KeyHeight, KeyLength * 0.6f));
            }
        keyboard.SetActive(false);
        return keyboard;
    }

    static void Box(Node parent, string name, Material material, Vector3 at, Vector3 size)
    {
        var n = Primitives.Create(PrimitiveType.Cube, parent);
        n.Name = name;
        n.LocalPosition = at;
        n.LocalScale = size;
        if (n.GetComponent<Venue.Engine.Physics.Collider>() is { } c) Venue.Engine.Loop.Runtime.Current!.DestroyImmediate(c);
        n.GetComponent<MeshRenderer>()!.SharedMaterial = material;
    }
}
