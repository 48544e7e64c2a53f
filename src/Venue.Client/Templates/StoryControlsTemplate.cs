using System.Numerics;
using Venue.Client.Interactions;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Templates;

/// <summary>
/// The story controls placed at a story's object: five buttons in a row above it (previous, pause or resume,
/// next, stop) and a caption above them that shows the current step's text.
/// </summary>
public static class StoryControlsTemplate
{
    public const string Name = "StoryControls";
    public const string CaptionName = "StoryText";

    /// <summary>Height of the button row above the object's root.</summary>
    public const float RowHeight = 2.3f;

    public static void Register(Runtime runtime)
    {
        if (runtime.Templates.Has(Name)) return;
        runtime.Templates.Register(Name, Build);
    }

    static readonly Color Face = new(0.12f, 0.32f, 0.55f, 1f);

    static Node Build()
    {
        var root = new Node(Name);
        // Buttons and caption turn to the visitor, whichever way the object faces.
        var face = new Node("Face", root);
        face.AddComponent<FaceCamera>();
        var row = new Node("Buttons", face) { LocalPosition = new Vector3(0, RowHeight, 0) };
        // Pause and resume share a place: one shows at a time.
        Button(row, "Previous", "<", -0.9f, c => c.previous = true);
        Button(row, "Pause", "||", -0.3f, c => c.pause = true);
        Button(row, "Resume", ">", -0.3f, c => c.resume = true);
        Button(row, "Next", ">>", 0.3f, c => c.next = true);
        Button(row, "Stop", "X", 0.9f, c => c.stop = true);

        var caption = new Node(CaptionName, face) { LocalPosition = new Vector3(0, RowHeight + 0.55f, 0) };
        var text = caption.AddComponent<TextMesh>();
        text.FontSize = 32;
        text.CharacterSize = 0.8f;
        text.Color = new Color(1f, 0.95f, 0.75f, 1f);
        caption.SetActive(false);
        return root;
    }

    static void Button(Node row, string name, string label, float x, Action<StoriesControls> role)
    {
        var button = Primitives.Create(PrimitiveType.Cube, row);
        button.Name = name;
        button.LocalPosition = new Vector3(x, 0, 0);
        button.LocalScale = new Vector3(0.45f, 0.3f, 0.08f);
        if (button.GetComponent<MeshRenderer>() is { } r) r.SharedMaterial = new Material(Shader.Unlit, "StoryButton") { Color = Face };
        role(button.AddComponent<StoriesControls>());
        var caption = new Node("Label", button) { LocalPosition = new Vector3(0, 0, -0.6f), LocalScale = new Vector3(1 / 0.45f, 1 / 0.3f, 1 / 0.08f) };
        var text = caption.AddComponent<TextMesh>();
        text.Text = label;
        text.FontSize = 30;
        text.CharacterSize = 0.5f;
        text.Color = Color.White;
    }
}
