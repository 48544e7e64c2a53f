using System.Collections;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Player;

/// <summary>Types a message into a text element one character at a time.</summary>
public sealed class TypingEffect : Component
{
    public Label? uiText;
    public string message = "";
    public float typingSpeed = 0.05f;

    public IEnumerator StartTyping()
    {
        if (uiText == null) yield break;
        uiText.Text = "";
        foreach (var c in message ?? "")
        {
            uiText.Text += c;
            yield return Wait.Seconds(typingSpeed);
        }
    }
}
