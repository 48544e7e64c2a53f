/*
 * Checks the text helpers in a headless runtime: typewriters reveal a label step by step, link and
 * passage highlighting rewrite its tagged text, and a tooltip lookup and the canvas scale are
 * compared with expected values. The fixtures make their runtime current before they create nodes.
 * Typing tests step frames and read what is drawn, while highlighting is called directly and read
 * back from label and clipboard. The joystick flag is static and changes the canvas fit, so it is
 * reset before and after each test that shares it.
 */
using Venue.Client.Player;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Player;

/// <summary>Typewriters, link highlighting, tooltip texts and the canvas fit.</summary>
public sealed class TextHelperTests : IDisposable
{
    readonly Runtime _rt = new();

    public TextHelperTests()
    {
        _rt.MakeCurrent();
        Venue.Client.Session.WSClient.showJoystick = false;
    }

    public void Dispose()
    {
        Venue.Client.Session.WSClient.showJoystick = false;
        _rt.Dispose();
    }

    /// <summary>The part of a label's laid-out text that is drawn.</summary>
    internal static string Shown(Label label) =>
        label.VisibleCharacters < 0 ? label.Layout.Text : label.Layout.Text[..Math.Min(label.VisibleCharacters, label.Layout.Text.Length)];

    [Fact]
    public void Typing_shows_one_more_character_each_step_and_ends_after_the_last_wait()
    {
        var node = new Node("Welcome");
        var label = node.AddComponent<Label>();
        var typing = node.AddComponent<TypingEffect>();
        typing.uiText = label;
        typing.message = "Hello";
        typing.typingSpeed = 0.1f;
        label.Text = "old";
        // The routine runs up to its first wait within this call, so the first letter is out
        // before any frame is stepped.
        var routine = typing.StartRoutine(typing.StartTyping());
        var seen = new List<string>();
        int frames = 0;
        // The frame limit ends the loop if the routine never finishes; the checks after it then
        // fail.
        while (!routine.IsDone && frames < 120)
        {
            // The whole message is laid out from the first step: only how much of it is drawn grows.
            Assert.Equal("Hello", label.Text);
            var shown = Shown(label);
            // Notes a text when it changes, so the list holds the steps and not the frames between
            // them.
            if (seen.Count == 0 || seen[^1] != shown) seen.Add(shown);
            _rt.Step(1);
            frames++;
        }
        Assert.Equal(["H", "He", "Hel", "Hell", "Hello"], seen);
        Assert.Equal("Hello", Shown(label));
        // Five letters with a wait of 0.1 after each make 0.5 seconds. Without the wait after the
        // last it would be 0.4, below the range.
        Assert.InRange(frames / 60f, 0.45f, 0.6f);
    }

    [Fact]
    public void Typewriter_list_types_the_next_text_only_when_idle_and_stops_after_the_last()
    {
        var node = new Node("Story");
        var label = node.AddComponent<Label>();
        label.Text = "template text";
        var writer = node.AddComponent<TypeWriterText>();
        writer.textsToDisplay = ["ab", "cd"];
        // The first text starts by itself, without a trigger.
        _rt.Step(1);
        Assert.True(writer.isTyping);
        writer.TriggerTypewriterEffect(); // ignored while typing
        // The index already points at the next text while the first is being typed; an accepted
        // trigger would have moved it to 2.
        Assert.Equal(1, writer.currentIndex);
        _rt.Step(30);
        Assert.Equal("ab", label.Text);
        Assert.False(writer.isTyping);
        writer.TriggerTypewriterEffect();
        _rt.Step(30);
        Assert.Equal("cd", label.Text);
        // The index equals the number of texts by now, so there is nothing left to type and the
        // trigger changes neither label nor index.
        writer.TriggerTypewriterEffect();
        _rt.Step(30);
        Assert.Equal("cd", label.Text);
        Assert.Equal(2, writer.currentIndex);
    }

    [Fact]
    public void Clicking_a_link_copies_and_marks_it_again_restores_and_another_moves_the_mark()
    {
        var node = new Node("Links");
        var label = node.AddComponent<Label>();
        // The first link holds a bold tag, which shows that the copied text is free of tags while
        // the mark goes inside the link and around the bold.
        const string text = "See <link=\"a\"><b>one</b></link> and <link=\"b\">two</link>.";
        label.Text = text;
        var links = node.AddComponent<HighlightCopyLinks>();
        _rt.Step(1);
        Assert.Equal("FFFFFFFF", links._hexValueOfColor);

        links.ClickLink("a");
        Assert.Equal("one", Clipboard.Text);
        Assert.Equal("See <link=\"a\"><mark=#FFFFFFFF><b>one</b></mark></link> and <link=\"b\">two</link>.", label.Text);
        links.ClickLink("a");
        Assert.Equal(text, label.Text);
        Assert.False(links._highlighted);

        links.ClickLink("a");
        links.ClickLink("b");
        Assert.Equal("two", Clipboard.Text);
        Assert.Equal("See <link=\"a\"><b>one</b></link> and <link=\"b\"><mark=#FFFFFFFF>two</mark></link>.", label.Text);
        // Links are counted from zero in the order of the text, so b is 1; the new text below
        // resets this to -1.
        Assert.Equal(1, links._lastCheckedLink);

        links.SetNewText("plain");
        Assert.Equal(-1, links._lastCheckedLink);
        // The new text has no such link, so the click must leave it alone.
        links.ClickLink("a");
        Assert.Equal("plain", label.Text);
    }

    /// <summary>
    /// The last row gives an empty text, so a control without a caption does not show its internal
    /// name.
    /// </summary>
    [Theory]
    [InlineData("CartD", "Return To Cart")]
    [InlineData("3duibutton", "3D")]
    [InlineData("WhiteBoardD", "Close White Board")]
    [InlineData("CameraViews", "")]
    public void Tooltip_text_comes_from_the_table_never_the_internal_name(string name, string tooltip) =>
        Assert.Equal(tooltip, ButtonHoverDebug.TooltipFor(name));

    /// <summary>
    /// On a screen of 1280 by 720 the LinkWarning row with touch gives the smaller of 3.963 and
    /// 0.549, less 0.05, about 0.499. Without touch the same name falls back to 1920 by 1080.
    /// </summary>
    [Theory]
    [InlineData("Panel", false, 1920f, 1080f)]
    [InlineData("LinkWarning", true, 323f, 1311f)]
    [InlineData("TimlineCanvasMain", true, 440f, 1450f)]
    [InlineData("LinkWarning", false, 1920f, 1080f)]
    public void Canvas_fit_takes_the_smaller_ratio_less_a_margin(string name, bool touch, float baseW, float baseH)
    {
        Venue.Client.Session.WSClient.showJoystick = touch;
        var node = new Node(name);
        // Kept off while the parts are added, so the adjuster is enabled after its flag has been
        // set and finds the scaler in place.
        node.SetActive(false);
        node.AddComponent<Canvas>();
        var scaler = node.AddComponent<CanvasScaler>();
        var fit = node.AddComponent<CanvasScalerAdjuster>();
        fit.useAdjustmentOnEnable = true;
        node.SetActive(true);
        Assert.Equal(ScaleMode.ConstantPixelSize, scaler.UiScaleMode);
        Assert.Equal(MathF.Min(Screen.Width / baseW, Screen.Height / baseH) - 0.05f, scaler.ScaleFactor, 4);
    }
}

/// <summary>A selectable passage: the selection runs one past the pointer, is trimmed, copied, and read aloud from the speaker panel.</summary>
public sealed class PassageSelectionTests : IDisposable
{
    readonly Venue.Engine.Loop.Runtime _rt = new();
    public PassageSelectionTests() => _rt.MakeCurrent();
    public void Dispose() => _rt.Dispose();

    [Fact]
    public void A_drag_selects_one_past_the_pointer_copies_it_trimmed_and_the_speaker_reads_it()
    {
        // The HUD holds the speaker panel that the passage opens once something is selected.
        Venue.Client.Templates.PlayerHud.Build(_rt);
        var canvas = new Venue.Engine.Scene.Node("Canvas");
        canvas.AddComponent<Venue.Engine.UI.Canvas>();
        var label = new Venue.Engine.Scene.Node("Passage", canvas).AddComponent<Venue.Engine.UI.Label>();
        label.Text = "Hello <b>big</b> world";
        var tts = label.Node.AddComponent<Venue.Client.Session.TTS>();
        var passage = label.Node.AddComponent<HighlightCopyFreeform>();
        _rt.Step(1);
        Assert.Equal("Hello big world", passage._originalTextWithoutTags);

        passage.OnPointerDown(new Venue.Engine.Input.PointerEventData());
        // The event carries no position, so the start is set by hand, as an index into the text
        // without tags.
        passage._startPos = 4;
        passage.SelectTo(4);
        Assert.Equal("", passage._selectedText);
        passage.SelectTo(7);
        // In Hello big world the o is 4 and the g is 8: with the pointer at 7 the selection takes
        // in 8 as well. The bold tags inside it are dropped from the marked label.
        Assert.Equal("o big", passage._selectedText);
        Assert.Equal("Hell<mark=#FFFFFFFF>o big</mark> world", label.Text);
        // Far beyond the fifteen characters, so the selection must end with the text.
        passage.SelectTo(40);
        Assert.Equal("o big world", passage._selectedText);
        // From the space at 5 to the one at 9 the selection is big with a space on either side;
        // letting go trims both before copying.
        passage._startPos = 5;
        passage.SelectTo(8);
        passage.OnPointerUp(new Venue.Engine.Input.PointerEventData());
        Assert.Equal("big", Venue.Engine.UI.Clipboard.Text);

        var speaker = passage.spkBtn!;
        Assert.True(speaker.Node.ActiveSelf);
        speaker.Node.Find("SpeakButton")!.GetComponent<Venue.Engine.UI.Button>()!.OnClick.Invoke();
        Assert.Equal("big", tts.intent);
        // Reading aloud also takes the mark away and brings back the label's own tags.
        Assert.Equal("Hello <b>big</b> world", label.Text);
        speaker.CloseSpeakerButton();
        Assert.False(speaker.Node.ActiveSelf);
    }
}
