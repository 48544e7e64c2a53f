/*
 * Registers two node factories for the scorecard: a world-space question board and a single option
 * button. The board carries a ScorecardQuestionObject with its text and content nodes already set,
 * but no options; those are copies of the second template. Register must have run before either
 * name is asked for.
 */
using System.Numerics;
using Venue.Client.Services;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// The scorecard's question panel: a world-space board 1.7 m up over the scorecard's spot with the question on
/// top and its options as a column of buttons; and the option button. The board's front faces -z.
/// </summary>
public static class ScorecardPanel
{
    public const string Question = "ScorecardQuestionObject", OptionButton = "ScorecardOptionButton";
    /// <summary>
    /// Leaves 12 between buttons 62 high. Stacked by it from the content node's centre, 150 below
    /// the top, four options end at 403 of the board's 420; a fifth would not fit.
    /// </summary>
    public const float RowStep = 74f;
    static readonly Vector2 ButtonSize = new(460, 62);

    public static void Register(Runtime runtime)
    {
        // The board's name stands for both, since the two are registered together; a second call
        // changes nothing.
        if (runtime.Templates.Has(Question)) return;
        runtime.Templates.Register(Question, BuildQuestion);
        runtime.Templates.Register(OptionButton, BuildOption);
    }

    static Node BuildQuestion()
    {
        var root = new Node(Question) { LocalPosition = new Vector3(0, 1.7f, 0), LocalScale = new Vector3(0.004f) };
        root.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        root.AddComponent<Player.GetCameraForWorldspaceCanvas>();
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(540, 420);
        Ui.Panel(Ui.Fill(root, "Back"), Ui.Shade).RaycastTarget = false;
        var panel = root.AddComponent<ScorecardQuestionObject>();
        panel.questionText = Ui.Text(root, "Question", "", 30, new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(500, 100), Ui.Paper);
        panel.contentObject = Ui.Rect(root, "Content", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(ButtonSize.X, ButtonSize.Y));
        return root;
    }

    static Node BuildOption()
    {
        var node = new Node(OptionButton);
        var rect = node.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = ButtonSize;
        var button = node.AddComponent<Button>();
        button.TargetGraphic = Ui.Panel(node, Ui.Accent);
        Ui.Text(node, "Text", "", 26, new Vector2(0.5f, 0.5f), Vector2.Zero, ButtonSize, Ui.Paper);
        // The template is inactive, so a copy has to be switched on to be seen.
        node.SetActive(false);
        return node;
    }
}
