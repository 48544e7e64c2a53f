using System.Numerics;
using Venue.Client.Session;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Templates;

/// <summary>
/// The name plate over an avatar's head: a dark backing with the name in white, a microphone button
/// on its left, the call button on its right (it uncovers the "Video call" button above), and the
/// call panel that takes the plate's place during a call.
/// </summary>
public static class NamePlateTemplate
{
    public const string NodeName = "NamePlate";
    public static readonly Vector3 HeadOffset = new(0, 1.95f, 0);

    static readonly Color Backing = new(0.08f, 0.1f, 0.16f, 1f);
    static readonly Color CallBacking = new(0.05f, 0.3f, 0.22f, 1f);
    static readonly Color MicOnColour = new(0.16f, 0.6f, 0.3f, 1f);
    static readonly Color MicOffColour = new(0.55f, 0.2f, 0.2f, 1f);
    static readonly Color CallColour = new(0.12f, 0.4f, 0.75f, 1f);

    // One material per colour for all plates, so a crowd's backings and tiles draw together.
    static readonly Dictionary<Color, Material> Surfaces = new();

    public static NamePlate Build(Node avatar)
    {
        var root = new Node(NodeName, avatar) { LocalPosition = HeadOffset };
        var plate = root.AddComponent<NamePlate>();
        plate.canvas = new Node("Canvas", root);

        var panel = new Node("DefaultNamePlateUIPanel", plate.canvas);
        plate.DefaultNamePlateUIPanel = panel;
        plate.NameImage = Backdrop(panel, "NameImage", Backing);
        var label = new Node("Name", panel) { LocalPosition = new Vector3(0, 0, -0.006f) };
        var text = label.AddComponent<TextMesh>();
        text.FontSize = 40;
        text.CharacterSize = 0.35f;
        text.Color = Color.White;
        plate.nameText = text;
        plate.MicOffAudioButton = Tile(panel, "MicOffAudioButton", -0.8f, "Mic", MicOnColour, plate.ToggleMicBtnBtn);
        plate.MicOnAudioButton = Tile(panel, "MicOnAudioButton", -0.8f, "Muted", MicOffColour, plate.ToggleMicBtnBtn);
        plate.MicOnAudioButton.SetActive(false);
        plate.CallBtnIcon = Tile(panel, "CallBtnIcon", 0.8f, "Call", CallColour, null).GetComponent<NamePlateButton>();
        plate.CallIcon = Tile(panel, "CallIcon", 0f, "Video call", MicOnColour, plate.StartVideoCall, width: 0.6f, y: 0.2f);
        plate.CallIcon.SetActive(false);

        var call = new Node("VideoCallPanel", plate.canvas);
        plate.VideoCallPanel = call;
        Backdrop(call, "CallImage", CallBacking);
        var callLabel = new Node("Status", call) { LocalPosition = new Vector3(0, 0, -0.006f) };
        var status = callLabel.AddComponent<TextMesh>();
        status.Text = "In a call";
        status.FontSize = 40;
        status.CharacterSize = 0.3f;
        status.Color = Color.White;
        plate.VideoCallPanelMicOffAudioButton = Tile(call, "VideoCallPanelMicOffAudioButton", -0.8f, "Mic", MicOnColour, plate.ToggleMicBtnBtn);
        plate.VideoCallPanelMicOnAudioButton = Tile(call, "VideoCallPanelMicOnAudioButton", -0.8f, "Muted", MicOffColour, plate.ToggleMicBtnBtn);
        plate.VideoCallPanelBtn = Tile(call, "VideoCallPanelBtn", 0.8f, "Stop", MicOffColour, plate.StopVideo);
        plate.VideoCallPanelBtn.SetActive(false);
        Tile(call, "EndCallBtn", 0f, "End call", MicOffColour, plate.EndCall, width: 0.6f, y: 0.2f);
        call.SetActive(false);
        return plate;
    }

    static Node Backdrop(Node parent, string name, Color colour)
    {
        var backing = Primitives.Create(PrimitiveType.Cube, parent);
        backing.Name = name;
        backing.LocalScale = new Vector3(1.2f, 0.2f, 0.01f);
        // The plate faces away from the camera along +Z (text reads from -Z), so the name sits on the -Z side.
        backing.LocalPosition = new Vector3(0, 0, 0.01f);
        Runtime.Current!.DestroyImmediate(backing.GetComponent<BoxCollider>()!);
        backing.GetComponent<MeshRenderer>()!.SharedMaterial = Surface(colour);
        return backing;
    }

    static Material Surface(Color colour)
    {
        if (!Surfaces.TryGetValue(colour, out var material))
            Surfaces[colour] = material = new Material(Shader.Unlit) { Name = "NamePlate", Color = colour };
        return material;
    }

    /// <summary>A clickable tile with its caption; its collider is a trigger, so nobody walks into it.</summary>
    static Node Tile(Node parent, string name, float x, string caption, Color colour, Action? click, float width = 0.3f, float y = 0f)
    {
        var node = new Node(name, parent) { LocalPosition = new Vector3(x, y, 0) };
        var face = Primitives.Create(PrimitiveType.Cube, node);
        face.Name = "Image";
        face.LocalScale = new Vector3(width, 0.17f, 0.01f);
        face.LocalPosition = new Vector3(0, 0, 0.005f);
        Runtime.Current!.DestroyImmediate(face.GetComponent<BoxCollider>()!);
        face.GetComponent<MeshRenderer>()!.SharedMaterial = Surface(colour);
        var box = node.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, 0.17f, 0.02f);
        box.IsTrigger = true;
        var label = new Node("Text", node) { LocalPosition = new Vector3(0, 0, -0.004f) };
        var text = label.AddComponent<TextMesh>();
        text.Text = caption;
        text.FontSize = 40;
        text.CharacterSize = 0.22f;
        text.Color = Color.White;
        node.AddComponent<NamePlateButton>().Clicked = click;
        return node;
    }
}
