/*
 * Checks two visitor-facing displays: the dialogue box fed from text files, and the tooltip box
 * shown when the pointer enters an object. The dialogue tests go from parsing a single row to
 * loading a whole file through the panel's controller, and then page the box with its own button.
 * The tooltip test moves an avatar between pointer events and looks at the box the scene holds.
 * The tests run in a ReactionWorld whose clock moves only when stepped, so a step stands between
 * building or moving something and checking it.
 */
using Venue.Client.Interactions;
using Venue.Client.Scenes;
using Venue.Engine.Input;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Interactions;

public sealed class DialogueAndTooltipTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so no world is shared between tests;
    /// Dispose ends it.
    /// </summary>
    readonly ReactionWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A row counts only with a blank after its first word and exactly one comma. "Guide One,
    /// two,skip" has two commas and gives nothing, while " SKIP " still counts as skip because
    /// blanks and case are ignored.
    /// </summary>
    [Theory]
    [InlineData("Guide Hello there,skip", "Hello there", true)]
    [InlineData("Guide  Mind the gap , SKIP ", "Mind the gap", true)]
    [InlineData("Guide Wait for me,later", "Wait for me", false)]
    [InlineData("Guide One, two,skip", null, false)]
    [InlineData("NoBlank,skip", null, false)]
    [InlineData("Guide No marker", null, false)]
    public void A_dialogue_row_gives_its_text_without_the_first_word(string row, string? text, bool skippable)
    {
        // The empty lines around the row, with both kinds of line ending, must give no entries of
        // their own, or Assert.Single below would fail.
        var lines = DialogueTextLoaderFromTextFile.Parse("\r\n" + row + "\r\n\n").ToList();
        if (text == null) { Assert.Empty(lines); return; }
        var line = Assert.Single(lines);
        Assert.Equal(text, line.dialogue);
        Assert.Equal(skippable, line.isSkip);
    }

    [Fact]
    public void A_title_shows_its_lines_in_the_box_and_a_second_file_replaces_the_first()
    {
        var folder = Path.Combine(Path.GetTempPath(), "venue-dialogue-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Resources.Root is static, so it is kept here and put back in the finally block;
        // otherwise later tests would load from a deleted folder.
        var root = Venue.Engine.Assets.Resources.Root;
        try
        {
            Venue.Engine.Assets.Resources.Root = folder;
            File.WriteAllText(Path.Combine(folder, "OnAwakeDialogue.txt"), "A First line,skip\nB Second line,wait\n");
            File.WriteAllText(Path.Combine(folder, "Other.txt"), "A Elsewhere,skip\n");
            var controller = Venue.Client.Templates.DialogueBoxPanel.Build();
            _w.Runtime.Step(1);
            controller.OnAwakeDialogue();
            var box = controller.dialogManager!;
            Assert.True(box.IsOpen);
            Assert.Equal(["First line", "Second line"], box.Lines.Select(l => l.Text));
            Assert.Equal("First line", box.lineText!.Text);
            // The visitor moves on with the box's own Next button.
            box.nextButton!.OnClick.Invoke();
            Assert.Equal("Second line", box.lineText.Text);
            box.nextButton.OnClick.Invoke();
            Assert.False(box.IsOpen);
            // Loading the second file drops the first file's titles, so starting the awake title
            // now leaves the box closed.
            controller.dialogueTextLoaderFromTextFile!.LoadDialogueFromTextFile("Other");
            controller.StarDialogue(Venue.Client.Interactions.DialogueTextController.OnAwakeTitle);
            Assert.False(box.IsOpen);
            controller.StarDialogue("Other");
            Assert.True(box.IsOpen);
        }
        finally
        {
            Venue.Engine.Assets.Resources.Root = root;
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_tooltip_shows_only_near_and_hides_on_leaving_whatever_the_distance()
    {
        Venue.Client.Templates.ObjectPointerAssets.AssignTo(_w.Scene);
        var hub = _w.Ground.AddComponent<Venue.Client.Session.WSClient>();
        // The tooltip's node keeps its default place, so the X value sets the distance: 4.5 is too
        // far for a box and 3.5 is near enough.
        var visitor = new Node("Visitor") { Position = new System.Numerics.Vector3(4.5f, 0, 0) };
        hub.myAvatar = visitor;
        var player = new Node("Player").AddComponent<Venue.Client.Player.ThirdPersonController>();
        var tip = new Node("CombinedMesh").AddComponent<ObjectToolTipControl>();
        tip.s = new sceneObject { isTooltip = true, tooltip = "Rates" };
        _w.Runtime.Step(2);
        tip.OnPointerEnter(new PointerEventData());
        Assert.False(_w.Scene.CheckIfObjectToolTipBoxPrefabInstantiated.IsAlive());
        visitor.Position = new System.Numerics.Vector3(3.5f, 0, 0);
        _w.Runtime.Step(1);
        tip.OnPointerEnter(new PointerEventData());
        var box = _w.Scene.CheckIfObjectToolTipBoxPrefabInstantiated!;
        Assert.True(box.ActiveSelf);
        Assert.Equal("Rates", box.GetComponentInChildren<Venue.Engine.UI.Label>()!.Text);
        // At 30 units the pointer exit must still hide the box: a distance check on leaving would
        // strand it on screen.
        visitor.Position = new System.Numerics.Vector3(30, 0, 0);
        _w.Runtime.Step(1);
        tip.OnPointerExit(new PointerEventData());
        Assert.False(box.ActiveSelf);
        _ = player;
    }
}
