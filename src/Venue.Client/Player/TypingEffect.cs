using System.Collections;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Player;

/// <summary>
/// Types a message into a text element one character at a time. The whole message is laid out from the
/// start and shown a character further each step, so a word being typed at a line's end is never drawn
/// cut there before it moves to the next line.
/// </summary>
public sealed class TypingEffect : Component
{
    public Label? uiText;
    public string message = "";
    public float typingSpeed = 0.05f;

    public IEnumerator StartTyping()
    {
        if (uiText == null) yield break;
        var label = uiText;
        label.Text = message ?? "";
        label.VisibleCharacters = 0;
        int count = label.Layout.Text.Length;
        for (int shown = 1; shown <= count; shown++)
        {
            label.VisibleCharacters = shown;
            yield return Wait.Seconds(typingSpeed);
        }
        label.VisibleCharacters = -1;
    }
}
