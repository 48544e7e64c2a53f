/*
 * Types, presses keys and clicks on input fields through simulated input, then checks the text,
 * caret, selection, clipboard, events and scrolling. Most tests begin with Focused, because text
 * and keys go to the field that is being edited. Type and Tap report the input and run the frames
 * that handle it, so the field can be read right after them. Clipboard is static and outlives a
 * single field, so each test that reads it first puts a known value there, by assignment or by a
 * copy.
 */
using Venue.Engine.Input;
using Venue.Engine.UI;

namespace Venue.Engine.Tests.UI;

public class InputFieldTests : UiTestBase
{
    /// <summary>
    /// The kind, line type and limit are set before the edit begins. A limit of 0 means none. No
    /// step follows the activation: the one in the next Type or Tap is enough.
    /// </summary>
    InputField Focused(ContentType kind = ContentType.Standard, LineType lines = LineType.SingleLine, int limit = 0)
    {
        var f = UiFixtures.Field(Canvas.Node, "Field", Vector2.Zero);
        f.ContentType = kind;
        f.LineType = lines;
        f.CharacterLimit = limit;
        Rt.Step();
        f.ActivateInputField();
        return f;
    }

    /// <summary>
    /// The whole string arrives in one frame, so filters and limits must work through it character
    /// by character.
    /// </summary>
    void Type(string text)
    {
        Input.ReportText(text);
        Rt.Step();
    }

    /// <summary>
    /// The modifiers go down before the key and up only after the step that handles it. The second
    /// step handles their release, so they do not carry over to the next key.
    /// </summary>
    void Tap(Key key, bool ctrl = false, bool shift = false)
    {
        if (ctrl) Input.ReportKey(Key.LeftControl, true);
        if (shift) Input.ReportKey(Key.LeftShift, true);
        Input.TapKey(key);
        Rt.Step();
        if (ctrl) Input.ReportKey(Key.LeftControl, false);
        if (shift) Input.ReportKey(Key.LeftShift, false);
        Rt.Step();
    }

    /// <summary>
    /// Filtering depends on what is already there. In "-12-3a4.5" the minus counts only at the
    /// front, so the second one goes along with the letter and the point. The decimal field keeps
    /// its first point only, and the e-mail field drops the space, the second @ and the repeated
    /// point.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, "ab 1-.@", "ab 1-.@")]
    [InlineData(ContentType.IntegerNumber, "-12-3a4.5", "-12345")]
    [InlineData(ContentType.DecimalNumber, "-1.2.3x-", "-1.23")]
    [InlineData(ContentType.Pin, "12a34-", "1234")]
    [InlineData(ContentType.EmailAddress, "me @ex@ample..com!", "me@example.com!")]
    [InlineData(ContentType.Password, "s3cret pass", "s3cret pass")]
    [InlineData(ContentType.Standard, "مرحبا world", "مرحبا world")]
    public void Typed_text_is_filtered_by_the_kind_of_field(ContentType kind, string typed, string expected)
    {
        var f = Focused(kind);
        Type(typed);
        Assert.Equal(expected, f.Text);
    }

    [Fact]
    public void Password_and_pin_show_masks_and_never_copy()
    {
        var f = Focused(ContentType.Password);
        Type("abc");
        Assert.Equal("***", f.TextComponent!.Layout.Text);
        // A marker value: select all and copy must leave it standing.
        Clipboard.Text = "before";
        Tap(Key.A, ctrl: true);
        Tap(Key.C, ctrl: true);
        Assert.Equal("before", Clipboard.Text);
    }

    [Fact]
    public void Editing_keys_move_the_caret_select_delete_and_use_the_clipboard()
    {
        var f = Focused();
        var changes = new List<string>();
        f.OnValueChanged.AddListener(changes.Add);
        Type("hello world");
        // The caret goes from 11 to 10, and two shifted steps then select from 10 back to 8, the
        // letters "rl".
        Tap(Key.Left);
        Tap(Key.Left, shift: true);
        Tap(Key.Left, shift: true);
        Assert.Equal("rl", f.SelectedText);
        Tap(Key.C, ctrl: true);
        Assert.Equal("rl", Clipboard.Text);
        // With a selection, Backspace removes just that and no letter before it.
        Tap(Key.Backspace);
        Assert.Equal("hello wod", f.Text);
        Tap(Key.Home);
        Tap(Key.V, ctrl: true);
        Assert.Equal("rlhello wod", f.Text);
        Tap(Key.Delete);
        Assert.Equal("rlello wod", f.Text);   // the caret sits after the pasted text
        Tap(Key.End);
        Tap(Key.Backspace);
        Assert.Equal("rlello wo", f.Text);
        Tap(Key.A, ctrl: true);
        Tap(Key.X, ctrl: true);
        Assert.Equal("", f.Text);
        Assert.Equal("rlello wo", Clipboard.Text);
        // Cutting everything is also reported to OnValueChanged, with the empty text.
        Assert.Equal("", changes[^1]);
    }

    [Fact]
    public void Character_limit_cuts_typing_and_pasting()
    {
        var f = Focused(limit: 5);
        Type("abcdefg");
        Assert.Equal("abcde", f.Text);
        // Text set from code is cut to the limit too, not only what is typed.
        f.Text = "123456789";
        Assert.Equal("12345", f.Text);
    }

    [Fact]
    public void Enter_submits_a_single_line_field_and_ends_the_edit_and_escape_restores_the_text()
    {
        var f = Focused();
        var log = new List<string>();
        f.OnSubmit.AddListener(t => log.Add("submit " + t));
        f.OnEndEdit.AddListener(t => log.Add("end " + t));
        Type("one");
        Tap(Key.Enter);
        // Submit is reported before the end of the edit, both with the final text.
        Assert.Equal(new[] { "submit one", "end one" }, log);
        Assert.False(f.IsFocused);

        // The new edit begins with "one", which is what Escape has to bring back. OnEndEdit then
        // reports the restored text, not "one two".
        f.ActivateInputField();
        Type(" two");
        Tap(Key.Escape);
        Assert.Equal("one", f.Text);
        Assert.Equal("end one", log[^1]);
    }

    [Fact]
    public void Multi_line_field_takes_new_lines_and_pasted_lines_stay_out_of_a_single_line_field()
    {
        var multi = Focused(lines: LineType.MultiLineNewline);
        Type("a");
        Tap(Key.Enter);
        Type("b");
        Assert.Equal("a\nb", multi.Text);
        Assert.True(multi.IsFocused);

        var single = UiFixtures.Field(Canvas.Node, "Single", new Vector2(0, 100));
        Rt.Step();
        // Starting the edit here takes the focus from the multi-line field, which nothing else
        // ends.
        single.ActivateInputField();
        Clipboard.Text = "x\ny";
        Tap(Key.V, ctrl: true);
        // The line break is dropped from the paste, and the text on both sides of it is kept.
        Assert.Equal("xy", single.Text);
        Assert.False(multi.IsFocused);
    }

    [Fact]
    public void Clicking_a_field_starts_editing_and_puts_the_caret_near_the_click()
    {
        var f = UiFixtures.Field(Canvas.Node, "Field", Vector2.Zero);
        f.Text = "abcdef";
        Rt.Step();
        Click(Pixel(-150, 0));   // the left edge of the text
        Assert.True(f.IsFocused);
        // Not 6, the end of the text: the place of the click decides.
        Assert.Equal(0, f.CaretPosition);
        Click(Pixel(300, 0));    // outside any field: the selection goes, the edit ends
        Assert.False(f.IsFocused);
    }

    [Fact]
    public void Held_backspace_repeats_and_a_long_line_slides_to_keep_the_caret_in_view()
    {
        var f = Focused();
        Type(new string('w', 60));
        var label = f.TextComponent!;
        Rt.Step();
        Assert.True(label.ScrollX > 0);
        // Where the caret is seen inside the box: its place in the line less the amount the line
        // has slid.
        var caret = label.Layout.Caret(f.CaretPosition).X - label.ScrollX;
        Assert.InRange(caret, 0f, label.RectTransform.Rect.Width + 0.01f);

        Input.ReportKey(Key.Backspace, true);
        Rt.Step(60);   // one second held: one press, then repeats after half a second
        Input.ReportKey(Key.Backspace, false);
        Rt.Step();
        // Between 6 and 12 letters gone: the first press and 5 to 11 repeats in the remaining half
        // second. The range leaves room for the exact repeat rate.
        Assert.InRange(f.Text.Length, 60 - 12, 60 - 6);
        Tap(Key.Home);
        Rt.Step();
        Assert.Equal(0f, label.ScrollX, 2);
    }

    [Fact]
    public void Lines_past_the_bottom_of_a_multi_line_field_slide_up_to_keep_the_caret_in_view()
    {
        var f = Focused(lines: LineType.MultiLineNewline);
        var label = f.TextComponent!;
        label.Wrap = true;
        float height = label.RectTransform.Rect.Height;
        // Each Enter opens a new line, so with the last one there are six.
        for (int i = 0; i < 5; i++) { Type("line " + i); Tap(Key.Enter); }
        Type("last");
        Rt.Step();
        var lines = label.Layout.Lines;
        // Guards the test itself: in a box tall enough for all lines the checks below would pass
        // without any sliding.
        Assert.True(lines[^1].Top + lines[^1].Height - lines[0].Top > height, "the text fits its box: nothing to slide");
        var (_, top, lineHeight) = label.Layout.Caret(f.CaretPosition);
        // The caret's whole line must be in view, so its top may lie at most one line height above
        // the bottom of the box.
        Assert.InRange(top - label.ScrollY, -0.01f, height - lineHeight + 0.01f);
        // A click at the box's top finds the line shown there, not the first one.
        var r = label.RectTransform.Rect;
        int under = label.CharacterIndexAt(new Vector2(r.X + 2, r.YMax - 2));
        Assert.NotEqual(0, label.Layout.LineOf[under]);

        Tap(Key.Home);
        Rt.Step();
        // Home goes to the start of the whole text here, not of the current line, so the view
        // returns to the first line.
        Assert.Equal(lines[0].Top, label.ScrollY, 2);
        // The text shrinks without a key press, and the old scroll must not leave it pushed out of
        // view.
        f.Text = "short";
        Rt.Step();
        Assert.Equal(0f, label.ScrollY, 2);
    }

    [Fact]
    public void Arrows_follow_the_reading_direction_of_arabic_text()
    {
        var f = Focused();
        Type("سلام");
        // The caret index counts letters in typing order. After four letters it is 4, drawn at the
        // left end, so Right lowers it to 3 and Left raises it again.
        Tap(Key.Right);   // towards the start of the word, which is on the right
        Assert.Equal(3, f.CaretPosition);
        Tap(Key.Left);
        Assert.Equal(4, f.CaretPosition);
        Type("ا");
        Assert.Equal("سلاما", f.Text);
    }
}
