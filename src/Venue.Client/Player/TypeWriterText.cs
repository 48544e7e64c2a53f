/*
 * Types a list of texts into a label character by character, the first on start and the next on
 * each trigger that finds no typing under way.
 */
using System.Collections;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Player;

/// <summary>A list of texts, each typed out in turn when its button is pressed.</summary>
public sealed class TypeWriterText : Component
{
    public float textSpeed = 0.1f;
    public List<string> textsToDisplay = new();
    public Label? textComponent;
    public string currentText = "";
    public int currentIndex;
    public bool isTyping;

    protected override void Start()
    {
        textComponent ??= Node.GetComponent<Label>();
        if (textComponent != null) textComponent.Text = "";
        DisplayNextText();
    }

    public void DisplayNextText()
    {
        // Nothing here winds the index back, so the list plays through once.
        if (currentIndex >= textsToDisplay.Count) return;
        currentText = textsToDisplay[currentIndex] ?? "";
        if (textComponent != null) textComponent.Text = "";
        currentIndex++;
        StartRoutine(TypeText());
    }

    public void TriggerTypewriterEffect()
    {
        // A press during typing is dropped, not queued.
        if (!isTyping) DisplayNextText();
    }

    IEnumerator TypeText()
    {
        isTyping = true;
        foreach (var c in currentText)
        {
            if (textComponent != null) textComponent.Text += c;
            // The wait follows the last character too, so 20 characters at 0.1 hold isTyping for
            // about 2 seconds.
            yield return Wait.Seconds(textSpeed);
        }
        isTyping = false;
    }
}
