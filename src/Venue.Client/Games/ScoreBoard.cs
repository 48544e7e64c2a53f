/*
 * Builds a red world-space score label under a part of a game stand and returns it, so the caller
 * can change its text later. A canvas node holds a text node, and their scales multiply: the
 * punching machine's 0.01889 and 4 give about 0.076 before the part's own scale.
 */
using System.Numerics;
using Venue.Client.Scenes;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Text;
using Venue.Engine.UI;

namespace Venue.Client.Games;

/// <summary>The red score text the game stands show on their "Score" part.</summary>
public static class ScoreBoard
{
    public static Label Create(Node part, string canvasName, Vector3 canvasPosition, float canvasScale, Vector3 textEuler, float textScale,
        Vector2 box, float fontSize, string text, Font? font)
    {
        var canvasNode = new Node(canvasName, part) { LocalPosition = canvasPosition, LocalRotation = Quaternion.Identity, LocalScale = new Vector3(canvasScale) };
        canvasNode.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        canvasNode.AddComponent<CanvasScaler>().UiScaleMode = ScaleMode.ScaleWithScreenSize;
        // Canvas and text get the same box; text too long for it ends in an ellipsis.
        canvasNode.AddComponent<RectTransform>().SizeDelta = box;
        var textNode = new Node("ScoreTMPText", canvasNode)
        {
            LocalPosition = Vector3.Zero, LocalRotation = Coordinates.Euler(textEuler.X, textEuler.Y, textEuler.Z), LocalScale = new Vector3(textScale),
        };
        textNode.AddComponent<RectTransform>().SizeDelta = box;
        var label = textNode.AddComponent<Label>();
        // The caller's font comes first, then the scene's, then the engine default, each in its
        // bold face if it has one.
        var face = font ?? SceneManagement.instance?.TextFont ?? Fonts.Default;
        label.Font = face.Bold ?? face;
        label.Text = text;
        // Rich text is off, so markup characters in the text are shown as they are.
        label.RichText = false;
        label.Overflow = TextOverflow.Ellipsis;
        label.FontSize = fontSize;
        label.Color = new Color(1, 0, 0, 1);
        label.HorizontalAlignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        return label;
    }
}
