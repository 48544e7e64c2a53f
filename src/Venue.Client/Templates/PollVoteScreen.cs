/*
 * Builds a poll stand's voting panel as a node tree and registers it as a template. Build
 * instantiates the shared progress bar, so Register sets up the widget templates first. The order
 * in which Build creates nodes decides their child indexes, so nodes must not be reordered or
 * inserted ahead of the indexed ones.
 */
using System.Numerics;
using Venue.Client.Services;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using static Venue.Client.Templates.WidgetTemplates;

namespace Venue.Client.Templates;

/// <summary>
/// The voting screen over a poll stand: a panel with the question (child 0) and the option list
/// (child 1); each option holds its model (child 0), its text (child 1), a progress bar (child 2) and
/// its vote button at child 3 / 0 / 0. The front faces -z.
/// </summary>
public static class PollVoteScreen
{
    public const string Template = "PollVoteScreen";
    public const int Options = 3;

    public static void Register(Runtime runtime)
    {
        // Makes repeated calls harmless: the template is registered once per runtime.
        if (runtime.Templates.Has(Template)) return;
        WidgetTemplates.Register(runtime);
        runtime.Templates.Register(Template, () => Build(runtime));
    }

    static Node Build(Runtime runtime)
    {
        var root = new Node("PollVoteScreen");
        var panel = new Node("Panel", root) { LocalPosition = new Vector3(0, 1.55f, 0) };
        Text(panel, "Question", "", 0.1f, new Vector3(0, 0.42f, -0.03f), Color.White);
        var list = new Node("Options", panel);
        // Created after the question and the list so that they keep indexes 0 and 1. Its front
        // surface lies at 0.02 - 0.015 = 0.005, behind the text at -0.03.
        Box(panel, "Back", new Vector3(0, 0, 0.02f), new Vector3(1.5f, 1.05f, 0.03f), new Color(0.12f, 0.16f, 0.22f));
        for (int i = 0; i < Options; i++)
        {
            // Rows sit at 0.17, -0.10 and -0.37. The backing ends at -0.525, so a fourth row, at
            // -0.64, would fall below it.
            var option = new Node("Option" + i, list) { LocalPosition = new Vector3(0, 0.17f - i * 0.27f, 0) };
            new Node("Model", option) { LocalPosition = new Vector3(-0.6f, 0, -0.08f) };
            Text(option, "Text", "", 0.075f, new Vector3(-0.38f, 0.06f, -0.03f), Color.White, TextAnchor.MiddleLeft);
            var bar = runtime.Templates.Instantiate(ProgressBar, option)!;
            bar.LocalPosition = new Vector3(0.12f, -0.05f, -0.02f);
            bar.LocalScale = new Vector3(0.2f, 0.4f, 0.3f);
            var buttonHolder = new Node("Vote", option) { LocalPosition = new Vector3(0.6f, 0, -0.04f) };
            // This extra level puts the button at 3 / 0 / 0.
            var frame = new Node("Frame", buttonHolder);
            var button = Box(frame, "VoteButton", Vector3.Zero, new Vector3(0.2f, 0.12f, 0.04f), new Color(0.18f, 0.64f, 0.42f));
            Text(button, "Label", "VOTE", 0.05f, new Vector3(0, 0, -0.03f), Color.White);
            // Repeats the box's size, so resize both together to keep the clickable area on the
            // visible button.
            button.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.12f, 0.04f);
            button.AddComponent<VoteCastBtn>();
        }
        // Added after the loop, when all rows already exist under the list.
        list.AddComponent<PollVoteScreenComponents>();
        return root;
    }
}
