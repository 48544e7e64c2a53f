/*
 * Lets a pointer drag select part of a label's text, copy it and have it spoken. OnEnable caches
 * the label's text with and without tags; a press shows the plain form and records the start
 * character, and dragging rewrites the label with a mark around the selection. Release fills the
 * clipboard and places the speaker panel, whose buttons drive the TTS component on this node.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Venue.Client.Session;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Player;

/// <summary>
/// A passage that can be drag-selected: the selection is highlighted, copied to the clipboard, and the
/// speaker panel beside the pointer offers to read it aloud through the host.
/// </summary>
public sealed partial class HighlightCopyFreeform : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public Color highlightColor = Color.White;
    public string _hexValueOfColor = "";
    public Canvas? _canvas;
    public Camera? _cameraToUse;
    public string _endMarkTag = "</mark>";
    public Label? _textField;
    public string _originalText = "", _originalTextWithoutTags = "", _selectedText = "";
    public int _startPos;
    public bool _mouseDown;
    public ScrollRect? _scRect;
    public SpeakerButton? spkBtn;

    /// <summary>
    /// The lazy match stops at the first closing bracket, so "&lt;b&gt;Hi&lt;/b&gt;" becomes "Hi";
    /// a greedy one would remove the whole string.
    /// </summary>
    [GeneratedRegex("<.*?>")]
    private static partial Regex AnyTag();

    string StartMark => "<mark=#" + _hexValueOfColor + ">";

    protected override void OnEnable()
    {
        _textField ??= Node.GetComponent<Label>();
        if (_textField == null || _textField.Text.Length == 0) return;
        _originalText = _textField.Text;
        _originalTextWithoutTags = AnyTag().Replace(_originalText, "");
        _canvas ??= Node.GetComponentInParent<Canvas>();
        _cameraToUse = _canvas == null || _canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : _canvas.WorldCamera;
        _hexValueOfColor = HighlightCopyLinks.Hex(highlightColor);
    }

    public void SetNewText(string text)
    {
        if (_textField == null) return;
        _textField.Text = text ?? "";
        // Runs the enable step by hand to refresh the cached texts, which selection and restoring
        // work from.
        OnEnable();
    }

    int CharacterAt(Vector2 pointer) =>
        _textField != null && UISystem.Of(Runtime).Events.ScreenToLocal(_textField, pointer, out var local) ? _textField.CharacterIndexAt(local) : -1;

    public void OnPointerDown(PointerEventData e)
    {
        if (_textField == null) return;
        _scRect ??= Node.GetComponentInParent<ScrollRect>();
        // The scroll view is off until release, so the drag selects text instead of scrolling it.
        if (_scRect != null) _scRect.Enabled = false;
        _textField.Text = _originalTextWithoutTags;
        // A press that hits no character yields -1, which is raised to 0, so the selection starts
        // at the beginning.
        _startPos = Math.Max(0, CharacterAt(e.Position));
        _mouseDown = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (_mouseDown) SelectTo(CharacterAt(e.Position));
    }

    /// <summary>The selection from the start character to one past <paramref name="end"/>; nothing at or before the start.</summary>
    public void SelectTo(int end)
    {
        if (_textField == null || end <= _startPos) return;
        var plain = _originalTextWithoutTags;
        if (_startPos >= plain.Length) return;
        // The stop index is end + 2, capped at the text's length. With start 3 and end 5, a
        // 20-character text gives 7 - 3 = 4 characters (3 to 6), while a 6-character text gives 6
        // - 3 = 3.
        int length = Math.Min(plain.Length, end + 2) - _startPos;
        _selectedText = plain.Substring(_startPos, length);
        _textField.Text = plain[.._startPos] + StartMark + _selectedText + _endMarkTag + plain[(_startPos + length)..];
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (_scRect != null) _scRect.Enabled = true;
        if (!_mouseDown) return;
        _mouseDown = false;
        // Trimming affects only what is copied and spoken; the highlight in the label keeps its
        // spaces.
        if (_selectedText.StartsWith(' ') || _selectedText.EndsWith(' ')) _selectedText = _selectedText.Trim();
        Clipboard.Text = _selectedText;
        ShowSpeaker(e.Position);
    }

    void ShowSpeaker(Vector2 pointer)
    {
        spkBtn = Runtime.FindObjectOfType<SpeakerButton>(includeInactive: true);
        if (spkBtn == null) return;
        Bind("SpeakButton", OnPressSpeak);
        Bind("Cross", OnPressCross);
        Bind("Pause", OnPressPause);
        Bind("Play", OnPressResume);
        var canvas = spkBtn.Node.GetComponentInParent<Canvas>();
        if (canvas != null && Matrix3x2.Invert(canvas.CanvasToScreen, out var toCanvas))
        {
            // Goes from screen to canvas units, then to world space; if the matrix can't be
            // inverted, the panel appears where it last stood.
            var p = Vector2.Transform(pointer, toCanvas);
            spkBtn.Node.Position = canvas.Node.TransformPoint(new Vector3(p.X, p.Y, 0));
        }
        spkBtn.Node.SetActive(true);
    }

    void Bind(string child, Action handler)
    {
        if (spkBtn?.Node.Find(child)?.GetComponent<Button>() is not { } button) return;
        // Removing first keeps one handler per button, since this runs at every release; delegates
        // on the same object and method compare equal.
        button.OnClick.RemoveListener(handler);
        button.OnClick.AddListener(handler);
    }

    TTS? Speech => GetComponent<TTS>();

    public void OnPressSpeak()
    {
        Speech?.SpeechStartNow(_selectedText);
        // Puts the tagged text back, which also clears the highlight.
        if (_textField != null) _textField.Text = _originalText;
    }

    public void OnPressCross()
    {
        Speech?.SpeechStopNow();
        spkBtn?.Node.SetActive(false);
    }

    public void OnPressPause() => Speech?.PauseNow();
    public void OnPressResume() => Speech?.ResumeNow();
}
