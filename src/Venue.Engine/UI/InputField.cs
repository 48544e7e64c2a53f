/*
 * Implements an editable text field: it holds the string, a caret and a selection anchor, and
 * shows them through a bound Label. Pointer handlers place the caret, and OnUpdateSelected turns a
 * frame's keys and typed characters into calls to Insert, Replace and Move. Insert and Replace
 * rewrite the text, copy it to the label, collapse the selection and raise OnValueChanged; SetText
 * serves assignments from code and skips the per-character filter. Bind hooks the label so that it
 * calls back for masked text, selection and caret. Keyboard handling and drags need IsFocused,
 * which ActivateInputField sets and DeactivateInputField clears before raising OnEndEdit.
 */
using System.Numerics;
using System.Text;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Text;

namespace Venue.Engine.UI;

/// <summary>What a field accepts and how it shows it.</summary>
public enum ContentType { Standard, IntegerNumber, DecimalNumber, EmailAddress, Password, Pin }

/// <summary>
/// Both multi-line kinds wrap and keep line breaks. They differ on Enter: MultiLineSubmit submits,
/// while MultiLineNewline inserts a break unless the field is read-only.
/// </summary>
public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

/// <summary>
/// An editable text: typed text (Arabic included) goes in at the caret, with selection, clipboard,
/// per-kind filtering (digits, decimals, e-mail characters), masking for passwords and PINs, a
/// character limit, and value-changed, submit and end-edit events. Editing starts with a click, with
/// Tab from the previous field, or with <see cref="ActivateInputField"/>.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler
{
    /// <summary>
    /// '@' is left out because Accepts handles it separately, to allow it once.
    /// </summary>
    const string EmailSymbols = "!#$%&'*+-/=?^_`{|}~.";
    string _text = "";
    /// <summary>
    /// The text when focus was gained, which Escape puts back.
    /// </summary>
    string _textAtStart = "";
    /// <summary>
    /// Indexes into _text, from 0 to its length. The anchor is the end of the selection that stays
    /// put and the caret the end that moves; equal values mean no selection. Code that shortens
    /// _text must bring both back in range, because SelectedText slices with them.
    /// </summary>
    int _caret, _anchor;
    double _blinkStart;
    /// <summary>
    /// The label whose hooks point at this field. It can differ from TextComponent until Bind next
    /// runs.
    /// </summary>
    Label? _bound;

    public Label? TextComponent;
    public Graphic? Placeholder;
    public ContentType ContentType = ContentType.Standard;
    public LineType LineType = LineType.SingleLine;
    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit;
    /// <summary>
    /// Blocks typing, paste and deletion and hides the caret; selecting, copying and assigning Text
    /// from code still work.
    /// </summary>
    public bool ReadOnly;
    public char MaskCharacter = '*';
    public Color CaretColor = new(0.2f, 0.2f, 0.2f, 1f);
    public Color SelectionColor = new(0.66f, 0.81f, 1f, 0.75f);
    /// <summary>
    /// In screen pixels, since DrawCaret divides it by the canvas's pixels per unit.
    /// </summary>
    public float CaretWidth = 2f;
    /// <summary>
    /// Blinks per second; zero or less keeps the caret lit.
    /// </summary>
    public float CaretBlinkRate = 0.85f;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();
    public UiEvent<string> OnSelectField { get; } = new();
    public UiEvent<string> OnDeselectField { get; } = new();

    public bool IsFocused { get; private set; }
    public bool MultiLine => LineType != LineType.SingleLine;

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>Sets the text without the value-changed event.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    public int CaretPosition
    {
        get => _caret;
        // Setting the position also drops any selection and restarts the blink at its visible
        // half.
        set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); _blinkStart = Now; }
    }

    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    double Now => Runtime.Time.UnscaledTimeSinceStart;

    protected internal override void Awake()
    {
        base.Awake();
        TextComponent ??= Node.GetComponentInChildren<Label>(includeInactive: true);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Bind();
        UpdatePlaceholder();
    }

    protected internal override void OnDisable()
    {
        // Ending the edit here raises OnEndEdit and keeps a disabled field from staying focused.
        if (IsFocused) DeactivateInputField();
        base.OnDisable();
    }

    protected internal override void Update()
    {
        // TextComponent is a plain field that can be swapped without notice, so the binding is
        // checked again on each update.
        Bind();
        UpdatePlaceholder();
        KeepCaretInView();
    }

    // A single line longer than the box slides sideways so the caret stays inside it; lines taller than the box slide up or down.
    void KeepCaretInView()
    {
        var label = TextComponent;
        if (label == null) return;
        if (MultiLine)
        {
            label.ScrollX = 0;
            label.ScrollY = CaretLineInView(label);
            return;
        }
        label.ScrollY = 0;
        var layout = label.Layout;
        float width = label.RectTransform.Rect.Width;
        if (layout.Width <= width || layout.Lines.Count == 0) { label.ScrollX = 0; return; }
        var line = layout.Lines[0];
        float caret = layout.Caret(_caret).X;
        float scroll = label.ScrollX;
        // With a width of 100 and scroll 0, a caret at 130 gives scroll 30; moving it back to 20
        // then gives scroll 20. In between, the scroll stays as it was.
        if (caret - scroll > width) scroll = caret - width;
        if (caret - scroll < 0) scroll = caret;
        // Stops the scroll at the ends of the line, so deleting text leaves no needless gap. The
        // inner Max keeps the upper bound from falling below the lower, which would make
        // Math.Clamp throw.
        scroll = Math.Clamp(scroll, line.Left, MathF.Max(line.Left, line.Left + line.Width - width));
        label.ScrollX = scroll;
    }

    /// <summary>
    /// Tops run downward from the first line. With a height of 40 and three lines of 20, a caret on
    /// the third has top 40, so 40 + 20 - 40 gives scroll 20.
    /// </summary>
    float CaretLineInView(Label label)
    {
        var layout = label.Layout;
        float height = label.RectTransform.Rect.Height;
        if (layout.Lines.Count == 0) return 0;
        float first = layout.Lines[0].Top, last = layout.Lines[^1].Top + layout.Lines[^1].Height;
        // Returning here when the lines fit also ensures that last - height exceeds first, as the
        // clamp below requires.
        if (last - first <= height + 0.01f) return 0;
        var (_, top, lineHeight) = layout.Caret(_caret);
        float scroll = label.ScrollY;
        if (top + lineHeight - scroll > height) scroll = top + lineHeight - height;
        if (top - scroll < 0) scroll = top;
        return Math.Clamp(scroll, first, last - height);
    }

    void Bind()
    {
        if (ReferenceEquals(_bound, TextComponent)) return;
        // The old label must let go of its callbacks, or it would go on showing this field's text,
        // selection and caret.
        if (_bound != null) { _bound.DisplayOverride = null; _bound.DrawUnder = null; _bound.DrawOver = null; }
        _bound = TextComponent;
        if (_bound == null) return;
        // With markup off, typed tags appear as typed and the layout's character indexes can be
        // used as indexes into _text.
        _bound.RichText = false;
        _bound.RaycastTarget = false;
        _bound.Wrap = MultiLine;
        _bound.DisplayOverride = Displayed;
        _bound.DrawUnder = DrawSelection;
        _bound.DrawOver = DrawCaret;
        _bound.Text = _text;
    }

    /// <summary>
    /// One mask character per char of _text, so caret and selection indexes still fit the masked
    /// layout.
    /// </summary>
    string Displayed() => ContentType is ContentType.Password or ContentType.Pin ? new string(MaskCharacter, _text.Length) : _text;

    void UpdatePlaceholder()
    {
        if (Placeholder != null && Placeholder.IsAlive()) Placeholder.Enabled = _text.Length == 0;
    }

    void SetText(string value, bool notify)
    {
        // Line breaks go before the limit is applied: "ab\ncd" with a limit of 4 keeps "abcd".
        // ContentType is not checked here.
        if (!MultiLine) value = value.Replace("\r", "").Replace("\n", "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        if (TextComponent != null) TextComponent.Text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        UpdatePlaceholder();
        if (notify) OnValueChanged.Invoke(_text);
    }

    // ---------------- focus ----------------

    /// <summary>Starts editing: the field takes the keyboard with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        var events = UISystem.Of(Runtime).Events;
        if (events.CurrentSelected != Node) events.SetSelected(Node);
        // A field already being edited keeps its caret, selection and Escape text.
        if (IsFocused) return;
        IsFocused = true;
        _textAtStart = _text;
        _caret = _anchor = _text.Length;
        _blinkStart = Now;
    }

    /// <summary>Stops editing and reports the end of the edit.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        // Cleared before the event, so a handler that deactivates the field again does not raise
        // OnEndEdit twice.
        IsFocused = false;
        _anchor = _caret;
        OnEndEdit.Invoke(_text);
    }

    public override void OnSelect()
    {
        base.OnSelect();
        OnSelectField.Invoke(_text);
    }

    public override void OnDeselect()
    {
        DeactivateInputField();
        base.OnDeselect();
        OnDeselectField.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        // Read before activation, which sets IsFocused and moves the caret to the end. Shift-click
        // therefore extends only an edit already under way: with the anchor at 2, a click at 7
        // selects 2 to 7.
        bool wasFocused = IsFocused;
        ActivateInputField();
        if (TextComponent != null && EventSystemLocal(e.Position, out var local))
        {
            int at = TextComponent.CharacterIndexAt(local);
            var input = Runtime.GetSystem<InputState>();
            if (input != null && input.Shift && wasFocused) _caret = at;
            else _caret = _anchor = at;
            _blinkStart = Now;
        }
    }

    public void OnPointerClick(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!IsFocused || TextComponent == null) return;
        // Only the caret follows the drag; the anchor stays where the press put it.
        if (EventSystemLocal(e.Position, out var local)) _caret = TextComponent.CharacterIndexAt(local);
    }

    /// <summary>
    /// Callers check TextComponent for null first.
    /// </summary>
    bool EventSystemLocal(Vector2 pixel, out Vector2 local) =>
        UISystem.Of(Runtime).Events.ScreenToLocal(TextComponent!, pixel, out local);

    // ---------------- keyboard ----------------

    public void OnUpdateSelected(InputState input)
    {
        if (!IsFocused || !IsInteractable()) return;
        bool ctrl = input.Control, shift = input.Shift;
        // At most one branch of this chain runs per call, so the order sets which key wins.
        if (ctrl && input.GetKeyDown(Key.A)) { _anchor = 0; _caret = _text.Length; }
        else if (ctrl && input.GetKeyDown(Key.C)) Copy();
        else if (ctrl && input.GetKeyDown(Key.X)) { Copy(); if (!ReadOnly) Replace(""); }
        else if (ctrl && input.GetKeyDown(Key.V)) { if (!ReadOnly) Insert(Clipboard.Text); }
        else if (Pressed(input, Key.Backspace)) { if (!ReadOnly) Delete(back: true); }
        else if (Pressed(input, Key.Delete)) { if (!ReadOnly) Delete(back: false); }
        else if (Pressed(input, Key.Left)) Step(-1, shift);
        else if (Pressed(input, Key.Right)) Step(+1, shift);
        else if (input.GetKeyDown(Key.Home)) Move(0, shift, 0);
        else if (input.GetKeyDown(Key.End)) Move(_text.Length, shift, _text.Length);
        else if (input.GetKeyDown(Key.Escape))
        {
            // Restored before deactivating, so OnEndEdit reports the old text.
            SetText(_textAtStart, notify: true);
            DeactivateInputField();
            return;
        }
        else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
        {
            if (LineType == LineType.MultiLineNewline && !ReadOnly) Insert("\n");
            else
            {
                OnSubmit.Invoke(_text);
                DeactivateInputField();
                return;
            }
        }
        // Typed text is handled after the key chain, so both can act in one frame. Holding Control
        // keeps shortcut letters out of the text.
        if (!ctrl && input.TextTyped.Length > 0 && !ReadOnly) Insert(input.TextTyped);
    }

    const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;
    /// <summary>
    /// One slot for all repeating keys: a newly pressed one takes over the repeat from a key still
    /// held.
    /// </summary>
    Key _repeatKey;
    double _repeatAt;

    // A held editing key repeats after a pause, as a text box does.
    bool Pressed(InputState input, Key key)
    {
        if (input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatAt = Now + RepeatDelay;
            return true;
        }
        if (_repeatKey == key && input.GetKey(key) && Now >= _repeatAt)
        {
            // Keeps the schedule at most one interval behind, so a long frame does not cause a
            // burst. If a repeat was due at 1.00 and it is now 1.30, the next is due at 1.25, not
            // 1.05.
            _repeatAt = Math.Max(_repeatAt + RepeatInterval, Now - RepeatInterval);
            return true;
        }
        return false;
    }

    // Arrows move the way they point: in right-to-left text, left goes forward through the text.
    void Step(int visual, bool extend)
    {
        int logical = Bidi.IsRightToLeft(_text) ? -visual : visual;
        if (logical < 0) Move(_caret - 1, extend, SelectionStart);
        else Move(_caret + 1, extend, SelectionEnd);
    }

    void Move(int to, bool extend, int collapseTo)
    {
        // Without Shift, an arrow only collapses a selection: with 2 to 5 selected, a backward
        // step lands on 2 and a forward step on 5.
        if (!extend && _caret != _anchor) to = collapseTo;
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        _blinkStart = Now;
    }

    void Copy()
    {
        // A password never leaves the field.
        if (ContentType is ContentType.Password or ContentType.Pin || _caret == _anchor) return;
        Clipboard.Text = SelectedText;
    }

    void Delete(bool back)
    {
        if (_caret != _anchor) { Replace(""); return; }
        if (back && _caret > 0)
        {
            // A character stored as a surrogate pair takes two chars; both go together, as half a
            // pair is not valid text.
            int len = _caret > 1 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
            _anchor = _caret - len;
        }
        else if (!back && _caret < _text.Length)
        {
            int len = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
            _anchor = _caret + len;
        }
        else return;
        Replace("");
    }

    /// <summary>Types text at the caret, as the keyboard would: filtered by the field's kind and cut at its limit.</summary>
    public void Insert(string typed)
    {
        int start = SelectionStart, end = SelectionEnd;
        string before = _text[..start], after = _text[end..];
        var accepted = new StringBuilder();
        foreach (char ch in typed)
        {
            if (ch == '\r') continue;
            if (ch == '\n' && !MultiLine) continue;
            if (char.IsControl(ch) && ch != '\n') continue;
            // Includes what this call has already accepted, so a paste obeys the same rules as
            // typing: "1.2.3" pasted into an empty decimal field becomes "1.23".
            string current = before + accepted;
            if (!Accepts(ch, current, after)) continue;
            // The selected text no longer counts: with a limit of 5 and "bc" selected in "abcd",
            // three characters fit.
            if (CharacterLimit > 0 && before.Length + accepted.Length + after.Length >= CharacterLimit) break;
            accepted.Append(ch);
        }
        if (accepted.Length == 0 && start == end) return;
        _text = before + accepted + after;
        if (TextComponent != null) TextComponent.Text = _text;
        _caret = _anchor = start + accepted.Length;
        _blinkStart = Now;
        UpdatePlaceholder();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>
    /// Applies neither the filter nor the limit. Its callers pass an empty string, which deletes
    /// the selection.
    /// </summary>
    void Replace(string with)
    {
        int start = SelectionStart, end = SelectionEnd;
        if (start == end && with.Length == 0) return;
        _text = _text[..start] + with + _text[end..];
        if (TextComponent != null) TextComponent.Text = _text;
        _caret = _anchor = start + with.Length;
        _blinkStart = Now;
        UpdatePlaceholder();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>Whether <paramref name="ch"/> may go between <paramref name="before"/> and <paramref name="after"/>.</summary>
    bool Accepts(char ch, string before, string after)
    {
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                // A digit may not go before the sign: with the caret at the start of "-5", typing
                // 7 would give "7-5". Unfinished values such as "-" do pass, so code that parses
                // the text must expect them.
                if (char.IsAsciiDigit(ch)) return !(before.Length == 0 && after.StartsWith('-'));
                return ch == '-' && before.Length == 0 && !after.Contains('-');
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return !(before.Length == 0 && after.StartsWith('-'));
                if (ch == '-') return before.Length == 0 && !after.Contains('-');
                return ch == '.' && !before.Contains('.') && !after.Contains('.');
            case ContentType.Pin:
                return char.IsAsciiDigit(ch);
            case ContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return true;
                if (ch == '@') return !before.Contains('@') && !after.Contains('@');
                // Refuses a dot next to another dot on either side.
                return EmailSymbols.Contains(ch) && !(ch == '.' && (before.EndsWith('.') || after.StartsWith('.')));
            default:
                return true;
        }
    }

    // ---------------- drawing ----------------

    void DrawSelection(UiDrawContext ctx, TextLayoutResult layout, Rect r)
    {
        if (!IsFocused || _caret == _anchor) return;
        uint color = SelectionColor.ToRgba32();
        // One rectangle per character, because a selection that is continuous in the text can be
        // split on screen by wrapping or mixed text direction.
        for (int i = SelectionStart; i < SelectionEnd && i < layout.Text.Length; i++)
        {
            int line = layout.LineOf[i];
            if (line < 0 || layout.Text[i] == '\n') continue;
            var l = layout.Lines[line];
            // The layout measures down from the top while the rect's Y runs up, so a line with top
            // 20 and height 20 in a box whose YMax is 100 starts at Y 60.
            ctx.Mesh.AddRect(null, new Rect(r.X + layout.Left[i], r.YMax - l.Top - l.Height, layout.Right[i] - layout.Left[i], l.Height),
                ctx.ToCanvas, color, ctx.Clip);
        }
    }

    void DrawCaret(UiDrawContext ctx, TextLayoutResult layout, Rect r)
    {
        if (!IsFocused || ReadOnly) return;
        // The phase runs from 0 to 2 and the caret is hidden in the second half. At a rate of 0.85
        // it shows for about 0.59 seconds, then hides for as long.
        if (CaretBlinkRate > 0 && ((Now - _blinkStart) * CaretBlinkRate * 2 % 2) >= 1) return;
        var (x, top, height) = layout.Caret(_caret);
        if (layout.Text.Length == 0)
        {
            // An empty field puts the caret where its alignment would start the text.
            x = layout.Lines.Count > 0 ? layout.Lines[0].Left : 0;
            height = layout.FontSize * 1.2f;
            top = layout.Lines.Count > 0 ? layout.Lines[0].Top : 0;
        }
        // A width of 2 at 4 pixels per unit becomes 0.5 canvas units, centred on the caret
        // position.
        float w = CaretWidth / MathF.Max(0.01f, ctx.PixelsPerUnit);
        ctx.Mesh.AddRect(null, new Rect(r.X + x - w / 2, r.YMax - top - height, w, height), ctx.ToCanvas,
            CaretColor.ToRgba32(), ctx.Clip);
    }
}
