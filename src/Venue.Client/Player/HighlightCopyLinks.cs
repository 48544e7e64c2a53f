/*
 * Turns a label's links into copy buttons that show a mark. A click goes from OnPointerClick,
 * which asks the label for the link id under the pointer, to ClickLink, which looks up that link's
 * index in _originalText and has CopyAndMark fill the clipboard and show the marked text. Marked
 * text is built afresh from _originalText, so marking one link drops the mark of another. New text
 * has to come in through SetNewText, or the next click on a known link brings the old text back.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Player;

/// <summary>Text with links: a click copies a link's text and marks it; a second click on it unmarks it.</summary>
public sealed partial class HighlightCopyLinks : Component, IPointerClickHandler
{
    public Color highlightColor = Color.White;
    public string _hexValueOfColor = "";
    public Canvas? _canvas;
    public Camera? _cameraToUse;
    public string _endMarkTag = "</mark>";
    public Label? _textField;
    public string _originalText = "";
    public bool _highlighted;
    public int _lastCheckedLink = -1;

    [GeneratedRegex("<link=(\"[^\"]*\"|[^>]*)>")]
    private static partial Regex LinkOpen();
    [GeneratedRegex("<.*?>")]
    private static partial Regex AnyTag();

    string StartMark => "<mark=#" + _hexValueOfColor + ">";

    protected override void OnEnable()
    {
        _textField ??= Node.GetComponent<Label>();
        _canvas ??= Node.GetComponentInParent<Canvas>();
        _cameraToUse = _canvas == null || _canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : _canvas.WorldCamera;
        _hexValueOfColor = Hex(highlightColor);
        if (_textField != null) _originalText = _textField.Text;
    }

    /// <summary>
    /// Gives the eight digits a mark tag takes, alpha last: bytes 255, 128, 0, 255 become FF8000FF.
    /// </summary>
    public static string Hex(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"{r:X2}{g:X2}{b:X2}{a:X2}");
    }

    public void SetNewText(string text)
    {
        _originalText = text ?? "";
        if (_textField != null) _textField.Text = _originalText;
        _highlighted = false;
        _lastCheckedLink = -1;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (_textField == null || !UISystem.Of(Runtime).Events.ScreenToLocal(_textField, e.Position, out var local)) return;
        var id = _textField.LinkAt(local);
        if (id != null) ClickLink(id);
    }

    /// <summary>The click on the link with this id.</summary>
    public void ClickLink(string id)
    {
        int index = IndexOf(_originalText, id);
        if (index < 0) return;
        // _lastCheckedLink outlives an unmark, so _highlighted is tested too: a third click on the
        // same link copies and marks again.
        if (_highlighted && index == _lastCheckedLink)
        {
            if (_textField != null) _textField.Text = _originalText;
            _highlighted = false;
            return;
        }
        if (_textField != null) _textField.Text = _originalText;
        CopyAndMark(index);
        _lastCheckedLink = index;
        _highlighted = true;
    }

    static int IndexOf(string text, string id)
    {
        int i = 0;
        foreach (Match m in LinkOpen().Matches(text))
        {
            // Group 1 keeps the quotes of a quoted id, so they are trimmed before comparing; among
            // duplicate ids the first link wins.
            if (m.Groups[1].Value.Trim('"') == id) return i;
            i++;
        }
        return -1;
    }

    void CopyAndMark(int index)
    {
        var open = LinkOpen().Matches(_originalText)[index];
        int start = open.Index + open.Length;
        int close = _originalText.IndexOf("</link>", start, StringComparison.Ordinal);
        // A link without a closing tag runs to the end of the text.
        if (close < 0) close = _originalText.Length;
        var inner = _originalText[start..close];
        // The clipboard gets the text without tags, while inner keeps them for the label.
        Clipboard.Text = AnyTag().Replace(inner, "");
        // The end mark goes before the closing tag so that markup inside the link stays whole.
        var marked = _originalText[..start] + StartMark + inner + _endMarkTag + _originalText[close..];
        if (_textField != null) _textField.Text = marked;
    }
}
