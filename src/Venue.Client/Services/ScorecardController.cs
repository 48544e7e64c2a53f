using System.Globalization;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Services;

/// <summary>
/// A scored questionnaire: one question panel per step under the scorecard's node, shown one at a time; the
/// chosen options' scores add up, and after the last answer every score band holding the total shows and hides
/// its scene objects and the answers go to the attending agent.
/// </summary>
public sealed class ScorecardController : Component
{
    public const string SpawnType = "scorecard";

    public Node? scorecardGameObject;
    public sceneObject? scorecardSceneObject;
    public string scorecardQuestionObject = Templates.ScorecardPanel.Question;
    public int totalScore, stepNo, i;
    public bool isLast;
    public readonly List<string> steps = new(), options = new();

    public static void Spawn(SpawnStep step)
    {
        var node = step.NewNode();
        if (step.Scene.Runtime.FindObjectOfType<ScorecardController>(includeInactive: true) is not { } controller) return;
        controller.scorecardGameObject = node;
        controller.scorecardSceneObject = step.Object;
        controller.SetScoreCardObjects();
    }

    public void SetScoreCardObjects()
    {
        i = totalScore = stepNo = 0;
        steps.Clear();
        options.Clear();
        if (scorecardGameObject is not { } root || scorecardSceneObject is not { } card) return;
        Templates.ScorecardPanel.Register(Runtime);
        var dialogue = card.scorecardDialogue;
        for (int k = 0; k < dialogue.Count; k++)
        {
            var step = dialogue[k];
            isLast = k == dialogue.Count - 1;
            var panel = Runtime.Templates.Instantiate(scorecardQuestionObject, root);
            if (panel == null) return;
            panel.Name = step.stepNo.ToString(CultureInfo.InvariantCulture);
            panel.SetActive(false);
            var question = panel.GetComponent<ScorecardQuestionObject>()!;
            if (question.questionText != null) question.questionText.Text = step.question ?? "";
            int index = 0;
            foreach (var option in step.options)
            {
                var button = question.AddOption(option.label ?? "", index++);
                if (button == null) continue;
                bool last = isLast;
                var label = option.label ?? "";
                var score = option.score;
                button.OnClick.AddListener(() =>
                {
                    // The score is read at the press: one that is no whole number makes the option do nothing.
                    if (!int.TryParse(score, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return;
                    if (last) SetFinalScoreAndReactions(step, value, label);
                    else SetOptionScore(step, value, label);
                });
                button.Node.SetActive(true);
            }
            i++;
        }
        Show(stepNo, true);
    }

    public void SetOptionScore(ScorecardDialogue step, int score, string label)
    {
        steps.Add(step.stepNo.ToString(CultureInfo.InvariantCulture));
        options.Add(label);
        Show(stepNo, false);
        stepNo++;
        totalScore += score;
        Show(stepNo, true);
    }

    public void SetFinalScoreAndReactions(ScorecardDialogue step, int score, string label)
    {
        steps.Add(step.stepNo.ToString(CultureInfo.InvariantCulture));
        options.Add(label);
        Show(stepNo, false);
        stepNo = 0;
        totalScore += score;
        var card = scorecardSceneObject!;
        var objects = SceneManagement.instance?.sceneObjects ?? [];
        foreach (var band in card.reaction)
        {
            // A band whose bounds are no whole numbers ends the handling, and the answers are not sent.
            if (!int.TryParse(band.min, NumberStyles.Integer, CultureInfo.InvariantCulture, out var min)) return;
            if (!int.TryParse(band.max, NumberStyles.Integer, CultureInfo.InvariantCulture, out var max)) return;
            if (totalScore < min || totalScore > max) continue;
            foreach (var entry in band.activate) SetNamed(objects, entry.name, true);
            foreach (var entry in band.deActivate) SetNamed(objects, entry.name, false);
        }
        (WSClient.instance ?? Runtime.FindObjectOfType<WSClient>())?.SendScoreCardMessage(card._id ?? "", options, steps);
    }

    static void SetNamed(Node?[] objects, string? name, bool active)
    {
        foreach (var node in objects)
            if (node.IsAlive() && node!.Name == name) node.SetActive(active);
    }

    void Show(int index, bool active)
    {
        if (scorecardGameObject is { } root && index >= 0 && index < root.ChildCount) root.GetChild(index).SetActive(active);
    }
}

/// <summary>The question panel of one step: its question text and where its option buttons go.</summary>
public sealed class ScorecardQuestionObject : Component
{
    public Label? questionText;
    public string optionButtonPrefab = Templates.ScorecardPanel.OptionButton;
    public Node? contentObject;

    /// <summary>A new option button under <see cref="contentObject"/>, captioned, one row below the one before.</summary>
    public Button? AddOption(string caption, int row)
    {
        if (contentObject == null || Runtime.Templates.Instantiate(optionButtonPrefab, contentObject) is not { } node) return null;
        node.Name = caption;
        if (node.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = new System.Numerics.Vector2(0, -row * Templates.ScorecardPanel.RowStep);
        if (node.GetComponentInChildren<Label>(includeInactive: true) is { } text) text.Text = caption;
        return node.GetComponent<Button>();
    }
}
