/*
 * Tests an object's help button and the single help panel it opens, in a client world that moves
 * only when stepped. HelpOf builds an object with help text and attaches a controller to a child
 * node. The first test then measures how far away the button still shows, and the second opens
 * panels from two objects and switches one to its other language. The scene's
 * CheckInstantiatesHelpUI field is the shared state: it holds the panel now open, which is how a
 * second object's click can replace the first one's.
 */
using System.Numerics;
using Venue.Client.Interactions;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Scene;
using Venue.Engine.Text;

namespace Venue.Client.Tests.Interactions;

/// <summary>An object's help button: its reach, and the one help panel of the scene in either language.</summary>
public sealed class HelpPanelTests : IDisposable
{
    readonly ClientWorld _client = new("http://127.0.0.1:9/");
    readonly SceneManagement _scene;

    public HelpPanelTests()
    {
        // The scene root must be on the ground and have had one step before a test attaches help
        // controllers to it.
        _scene = SceneRoot.AddTo(_client.Ground);
        _client.Runtime.Step(1);
    }

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// Builds the object the way the controller expects it: the help text sits in the ModelLoader's
    /// scene object on the root, and the controller on a child node below it. The closing step lets
    /// the new components start before a test uses them.
    /// </summary>
    ObjectHelpController HelpOf(string name, string english, string other, string code)
    {
        var root = new Node(name);
        var loader = root.AddComponent<ModelLoader>();
        loader.s = new sceneObject
        {
            name = name,
            help = new Help { showHelp = true, content = new HelpContent { englishContent = english, otherLanguage = code, otherLanguageContent = other } },
        };
        var anchor = new Node(name + "_Help", root);
        var help = ObjectHelpController.AttachTo(anchor);
        _client.Runtime.Step(1);
        return help;
    }

    /// <summary>
    /// Both limits are exclusive: 2.9 shows the button and 3.0 does not, and with the help command
    /// on the same holds for 14.9 and 15.0.
    /// </summary>
    [Theory]
    [InlineData(2.9f, false, true)]
    [InlineData(3.0f, false, false)]
    [InlineData(14.9f, true, true)]
    [InlineData(15.0f, true, false)]
    public void The_button_shows_near_the_own_avatar_and_further_while_the_help_command_is_on(float away, bool command, bool shown)
    {
        var help = HelpOf("Desk", "Ask here.", "", "ar");
        var hub = _client.Ground.AddComponent<WSClient>();
        WSClient.instance = hub;
        // The avatar is placed relative to the help node along one axis, so the distance is the
        // row's own number.
        hub.myAvatar = new Node("Me") { Position = help.Node.Position + new Vector3(away, 0, 0) };
        if (command) ObjectHelpController.HelpCommand(_client.Runtime);
        _client.Runtime.Step(1);
        Assert.Equal(shown, help.Node.GetChild(0).ActiveSelf);
        if (!command) return;
        // The command wears off by itself. One more step after its flag drops, the reach must be
        // back at 3.
        _client.StepUntil(() => !help.helpCommand, 11);
        _client.Runtime.Step(1);
        Assert.Equal(3f, help.distanceOffset);
    }

    [Fact]
    public void One_help_panel_at_a_time_and_the_second_language_reopens_right_to_left()
    {
        var a = HelpOf("Desk", "Ask here.", "", "ar");
        var b = HelpOf("Kiosk", "", "اسأل هنا.", "ur");
        a.ClickOnHelptBtn(Venue.Client.Player.Buttons3D.ObjectHelpButton, a.Node);
        var first = a.helpUI!;
        Assert.Equal("Desk Help ", a._headingTxt!.Text);
        Assert.Equal("Ask here.", a._helpText!.Text);
        Assert.Same(first, _scene.CheckInstantiatesHelpUI);

        b.ClickOnHelptBtn(Venue.Client.Player.Buttons3D.ObjectHelpButton, b.Node);
        // The click on the second object removes the first one's panel, which is checked once a
        // step has passed.
        _client.Runtime.Step(1);
        Assert.False(first.IsAlive());
        Assert.Equal("Kiosk Help ", b._headingTxt!.Text);
        // No English text: the template's text stays.
        Assert.Equal("", b._helpText!.Text);
        // With "ur" as the other language, the button at index 2 is offered and the one at index 1
        // stays hidden.
        var toggle = b.webcontentToggle!;
        Assert.False(toggle.toggleBtn[1]!.ActiveSelf);
        Assert.True(toggle.toggleBtn[2]!.ActiveSelf);

        toggle.ur!.IsOn = true;
        // The switch replaces the panel over several steps, so the wait asks for a live panel, the
        // right-to-left template's name and the arrived text together. Urdu uses the template
        // named with AR too.
        Assert.True(_client.StepUntil(() => b.helpUI.IsAlive() && b.helpUI!.Name == "ObjectHelpUI_AR" && b._helpText?.Text == "اسأل هنا.", 3));
        Assert.Equal(TextDirection.RightToLeft, b._helpText!.Direction);
        Assert.Same(b.helpUI, _scene.CheckInstantiatesHelpUI);
    }
}
