/*
 * Drives the on-screen keyboard through a small hand-built scene, with no device or server. The
 * constructor builds the key group nodes, one input field and a touch control node, and wires them
 * into the keyboard and the check that swaps it with the movement controls. Tests then call the
 * key methods directly and read node activity, field text or key colours. xUnit makes a new
 * instance for each test, so the scene is fresh, but static state is not and has to be reset
 * around it.
 */
using Venue.Client.Player;
using Venue.Engine.Loop;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Player;

/// <summary>The in-game keyboard of touch devices: key groups, typing into the focused field, and the switch with the movement controls.</summary>
public sealed class KeyboardTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly KeyboardController _keyboard;
    readonly InputField _field;
    readonly ActiveInputFieldCheck _check;
    readonly Node _touch;

    /// <summary>
    /// The runtime is made current before any node is created. The statics are cleared here as well
    /// as in Dispose, because another test class may have left values in them.
    /// </summary>
    public KeyboardTests()
    {
        _rt.MakeCurrent();
        Venue.Client.Session.WSClient.showJoystick = false;
        GameManager.Instance = null;
        var root = new Node("Root");
        root.AddComponent<ColorDataStore>();
        var board = new Node("Keyboard", root);
        _keyboard = board.AddComponent<KeyboardController>();
        // These names are the keys for the Find calls that follow and for On and Key, so a renamed
        // entry has to change in all of those places.
        foreach (var name in new[] { "small1", "small2", "small3", "cap1", "cap2", "cap3", "numbers", "sn1", "sn2", "s1", "s2", "actNum", "actCap", "actSmall" })
            new Node(name, board);
        _keyboard.smallAlphaRow1 = board.Find("small1"); _keyboard.smallAlphaRow2 = board.Find("small2"); _keyboard.smallAlphaRow3 = board.Find("small3");
        _keyboard.capitalAlphaRow1 = board.Find("cap1"); _keyboard.capitalAlphaRow2 = board.Find("cap2"); _keyboard.capitalAlphaRow3 = board.Find("cap3");
        _keyboard.numbers = board.Find("numbers"); _keyboard.splCharsNum1 = board.Find("sn1"); _keyboard.splCharsNum2 = board.Find("sn2");
        _keyboard.splChars1 = board.Find("s1"); _keyboard.splChars2 = board.Find("s2");
        _keyboard.actionNumbers = board.Find("actNum"); _keyboard.actionCapitalLetters = board.Find("actCap"); _keyboard.actionSmallLetters = board.Find("actSmall");
        _field = new Node("Field", root).AddComponent<InputField>();
        _touch = new Node("Touch", root);
        // The submit test reads the activity of this child, not of the touch node itself, so the
        // node needs at least one child.
        new Node("Stick", _touch);
        _check = root.AddComponent<ActiveInputFieldCheck>();
        _check.AndroidKeyboard = board;
        _check.AndroidTouchControls = _touch;
        // The field is assigned directly, so keys can type into it without a focus event first.
        _keyboard.CurrentInputContainer = _field;
        _rt.Step(1);
    }

    public void Dispose()
    {
        Venue.Client.Session.WSClient.showJoystick = false;
        GameManager.Instance = null;
        _rt.Dispose();
    }

    /// <summary>
    /// Builds a key under an existing row node, which must be one of the names made in the
    /// constructor. The label text is what the key types, and the fill image is where the highlight
    /// shows. One frame runs before the key is returned.
    /// </summary>
    KeyboardButtonController Key(string label, string row = "small1")
    {
        var key = new Node("Key" + label, _keyboard.Node.Find(row)!);
        var k = key.AddComponent<KeyboardButtonController>();
        k.containerText = key.AddComponent<Label>();
        k.containerText.Text = label;
        k.containerFillImage = new Node("Fill", key).AddComponent<Image>();
        _rt.Step(1);
        return k;
    }

    bool On(string name) => _keyboard.Node.Find(name)!.ActiveSelf;

    [Fact]
    public void Mode_keys_show_their_groups_and_the_way_back_to_the_letters_last_shown()
    {
        _keyboard.ShowCapitalLetters();
        Assert.Equal([false, true, false, false, false, true], new[] { On("small1"), On("cap2"), On("numbers"), On("sn1"), On("s1"), On("actNum") });
        // Capitals were shown last, so the special characters offer actCap as the way back and
        // leave actSmall off.
        _keyboard.ShowSpecialCharsNum();
        Assert.Equal([false, false, true, true, false, false, true, false], new[] { On("small1"), On("cap1"), On("numbers"), On("sn2"), On("s2"), On("actNum"), On("actCap"), On("actSmall") });
        // Showing small letters first moves the remembered way back, so the same kind of switch
        // now ends with actSmall on and actCap off.
        _keyboard.ShowSmallLetters();
        _keyboard.ShowSpecialChars();
        Assert.Equal([true, false, true, false, true], new[] { On("numbers"), On("sn1"), On("s1"), On("actCap"), On("actSmall") });
    }

    [Fact]
    public void Keys_type_into_the_field_highlight_the_last_key_and_delete_stops_at_empty()
    {
        var a = Key("a");
        var b = Key("b");
        a.AddLetter();
        b.AddLetter();
        Assert.Equal("ab", _field.Text);
        Assert.Same(b, _keyboard.CurrentLetterPressed);
        Assert.Equal(ColorDataStore.GetKeyboardKeyHighlightColor(), b.containerFillImage!.Color);
        Assert.Equal(ColorDataStore.GetKeyboardFillColor(), a.containerFillImage!.Color);
        // Three deletes on "ab" give "a", then "", then "" again: the extra one must neither throw
        // nor change the text. Key a can delete the letter typed by b, since both work on the
        // shared field.
        a.DeleteLetter(); a.DeleteLetter(); a.DeleteLetter();
        Assert.Equal("", _field.Text);
    }

    [Fact]
    public void Submit_fires_the_field_hides_the_keyboard_and_brings_the_movement_controls_back()
    {
        var a = Key("a");
        string? submitted = null;
        _field.OnSubmit.AddListener(t => submitted = t);
        // Turning the keyboard on hides the stick, which gives the later check that submitting
        // shows it again something to prove.
        _check.TurnOnKeyboard(_field);
        Assert.False(_touch.GetChild(0).ActiveSelf);
        a.AddLetter();
        a.SubmitWord();
        Assert.Equal("a", submitted);
        Assert.False(_keyboard.Node.ActiveSelf);
        Assert.Null(_keyboard.CurrentLetterPressed);
        Assert.True(_touch.GetChild(0).ActiveSelf);
    }

    [Fact]
    public void A_word_entry_panel_takes_the_keys_over()
    {
        var a = Key("a");
        var panel = new Node("Words");
        // The constructor left GameManager.Instance null. With this component in the scene the
        // keys write to its text box, although the keyboard still holds the input field.
        var manager = panel.AddComponent<GameManager>();
        manager.textBox = new Node("Text", panel).AddComponent<Label>();
        manager.printBox = new Node("Print", panel).AddComponent<Label>();
        _rt.Step(1);
        // The text box goes "a", "aa", "a", "aa". Submitting moves that word to the print box and
        // empties the text box, while the input field stays untouched throughout.
        a.AddLetter(); a.AddLetter(); a.DeleteLetter(); a.AddLetter();
        a.SubmitWord();
        Assert.Equal("aa", manager.printBox.Text);
        Assert.Equal("", manager.textBox.Text);
        Assert.Equal("", _field.Text);
    }

    [Fact]
    public void Without_touch_mode_a_focused_field_never_shows_the_keyboard()
    {
        // The keyboard is hidden first so that the final check can only fail if focusing the field
        // shows it. Touch mode is off because the constructor set showJoystick to false.
        _keyboard.Node.SetActive(false);
        Venue.Client.Scenes.SceneManagement.instance = null;
        _field.ActivateInputField();
        _rt.Step(61);
        Assert.False(_keyboard.Node.ActiveSelf);
    }
}
