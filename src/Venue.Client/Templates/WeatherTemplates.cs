/*
 * Registers a builder for the temperature board, which the runtime's template store calls to make
 * the board. The builder stacks card, sun and text along z, each nearer to the viewer than the one
 * before, and leaves the text empty. FrameRotation on the sun does the turning.
 */
using System.Numerics;
using Venue.Client.Widgets;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Templates;

/// <summary>The temperature board of a weather object: a small card beside the visitor with a turning sun.</summary>
public static class WeatherTemplates
{
    public const string Board = "WeatherPrefab";

    public static void Register(Runtime runtime)
    {
        // Makes repeated calls harmless: the first registration stays.
        if (runtime.Templates.Has(Board)) return;
        runtime.Templates.Register(Board, BuildBoard);
    }

    // Beside the avatar's right shoulder when it rides on the avatar; the front faces -z, as text does.
    static Node BuildBoard()
    {
        var board = new Node("WeatherBoard") { LocalPosition = new Vector3(0.75f, 1.75f, 0) };
        var card = Primitives.Create(PrimitiveType.Cube, board);
        card.Name = "Card";
        card.LocalScale = new Vector3(0.62f, 0.3f, 0.02f);
        // Drops the cube's collider, if it has one, so the card does not get in the way of rays or
        // movement. This needs a current runtime when the board is built.
        if (card.GetComponent<Venue.Engine.Physics.Collider>() is { } collider) Runtime.Current!.DestroyImmediate(collider);
        card.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Unlit, "WeatherCard") { Color = new Color(0.96f, 0.97f, 1f, 1f) };
        var sun = Primitives.Create(PrimitiveType.Cube, board);
        sun.Name = "Sun";
        // The card's front is at z -0.01. The sun, 0.11 deep, reaches from -0.115 to -0.005, so
        // its back is sunk slightly into the card.
        sun.LocalPosition = new Vector3(-0.19f, 0, -0.06f);
        sun.LocalRotation = Coordinates.Euler(0, 0, 45);
        sun.LocalScale = new Vector3(0.11f, 0.11f, 0.11f);
        if (sun.GetComponent<Venue.Engine.Physics.Collider>() is { } sunCollider) Runtime.Current!.DestroyImmediate(sunCollider);
        sun.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Unlit, "WeatherSun") { Color = new Color(1f, 0.78f, 0.2f, 1f) };
        sun.AddComponent<FrameRotation>();
        // Lies 0.01 in front of the card's face, and right of centre to leave room for the sun.
        var text = new Node("Temperature", board) { LocalPosition = new Vector3(0.08f, 0, -0.02f) }.AddComponent<TextMesh>();
        text.FontSize = 60;
        text.CharacterSize = 0.35f;
        text.Color = Color.Black;
        return board;
    }
}
