/*
 * Registers a template for a small round button and builds it from two flattened cylinders, a dark
 * rim and a narrower pale lens. Both are turned to face along z, and the rim carries the component
 * that does the magnifying.
 */
using System.Numerics;
using Venue.Client.Session;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Templates;

/// <summary>The colour grid's magnify button: a small glass lens on a dark rim.</summary>
public static class MagnifyButtonTemplate
{
    public const string Name = "MagnifyButton";

    public static void Register(Venue.Engine.Loop.Runtime runtime)
    {
        if (runtime.Templates.Has(Name)) return;
        runtime.Templates.Register(Name, Build);
    }

    static Node Build()
    {
        var button = new Node(Name);
        var rim = Primitives.Create(PrimitiveType.Cylinder, button);
        rim.Name = "Rim";
        // A cylinder's axis runs along y; a quarter turn about x points its flat ends along z.
        rim.LocalRotation = Coordinates.Euler(90, 0, 0);
        rim.LocalScale = new Vector3(0.09f, 0.01f, 0.09f);
        rim.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Standard) { Color = new Color(0.15f, 0.15f, 0.18f, 1f) };
        var lens = Primitives.Create(PrimitiveType.Cylinder, button);
        lens.Name = "Lens";
        lens.LocalRotation = Coordinates.Euler(90, 0, 0);
        // Shifted towards -z, the side the button is seen from.
        lens.LocalPosition = new Vector3(0, 0, -0.006f);
        lens.LocalScale = new Vector3(0.075f, 0.004f, 0.075f);
        lens.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Standard) { Color = new Color(0.7f, 0.85f, 1f, 1f) };
        // This sits on the rim, not the root, so a search starting at the button must include its
        // children.
        rim.AddComponent<SwatchMagnifier>();
        return button;
    }
}
