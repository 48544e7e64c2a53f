using System.Numerics;
using Venue.Client.Session;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Templates;

/// <summary>The name plate over an avatar's head: a dark backing with the name in white.</summary>
public static class NamePlateTemplate
{
    public const string NodeName = "NamePlate";
    public static readonly Vector3 HeadOffset = new(0, 1.95f, 0);

    public static NamePlate Build(Node avatar)
    {
        var root = new Node(NodeName, avatar) { LocalPosition = HeadOffset };
        var panel = new Node("DefaultNamePlateUIPanel", root);
        var backing = Primitives.Create(PrimitiveType.Cube, panel);
        backing.Name = "NameImage";
        backing.LocalScale = new Vector3(1.2f, 0.2f, 0.01f);
        // The plate faces away from the camera along +Z (text reads from -Z), so the name sits on the -Z side.
        backing.LocalPosition = new Vector3(0, 0, 0.01f);
        Runtime.Current!.DestroyImmediate(backing.GetComponent<BoxCollider>()!);
        backing.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Unlit) { Color = new Color(0.08f, 0.1f, 0.16f, 1f) };
        var label = new Node("Name", panel) { LocalPosition = new Vector3(0, 0, -0.006f) };
        var text = label.AddComponent<TextMesh>();
        text.FontSize = 40;
        text.CharacterSize = 0.35f;
        text.Color = Color.White;
        var plate = root.AddComponent<NamePlate>();
        plate.DefaultNamePlateUIPanel = panel;
        plate.nameText = text;
        return plate;
    }
}
