/*
 * Types, deletes and submits text for one key, with two possible destinations. While a GameManager
 * is alive the text goes to its textBox and the method returns there; otherwise it goes to the
 * CurrentInputContainer of the shared KeyboardController. In that second case the keys also share
 * CurrentLetterPressed, through which a newly pressed key takes the highlight from the one before.
 */
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Player;

/// <summary>One key of the in-game keyboard; its label is the text it types.</summary>
public sealed class KeyboardButtonController : Component
{
    public Image? containerBorderImage;
    public Image? containerFillImage;
    public Image? containerIcon;
    public Label? containerText;
    public Label? containerActionText;
    public KeyboardController? KeyboardScript;

    protected override void Start()
    {
        SetContainerBorderColor(ColorDataStore.GetKeyboardBorderColor());
        SetContainerFillColor(ColorDataStore.GetKeyboardFillColor());
        SetContainerTextColor(ColorDataStore.GetKeyboardTextColor());
        SetContainerActionTextColor(ColorDataStore.GetKeyboardActionTextColor());
        // A key with no controller assigned looks for it exactly two levels up, so moving keys
        // deeper in the hierarchy breaks this lookup.
        KeyboardScript ??= Node.Parent?.Parent?.GetComponent<KeyboardController>();
    }

    public void SetContainerBorderColor(Color c) { if (containerBorderImage != null) containerBorderImage.Color = c; }
    public void SetContainerFillColor(Color c) { if (containerFillImage != null) containerFillImage.Color = c; }
    public void SetContainerTextColor(Color c) { if (containerText != null) containerText.Color = c; }

    public void SetContainerActionTextColor(Color c)
    {
        if (containerActionText != null) containerActionText.Color = c;
        if (containerIcon != null) containerIcon.Color = c;
    }

    string Letter => containerText?.Text ?? "";

    public void AddLetter()
    {
        if (GameManager.Instance.IsAlive())
        {
            // A live GameManager claims the press even when it has no textBox; the letter is then
            // dropped, not passed to the input field.
            if (GameManager.Instance!.textBox is { } box) box.Text += Letter;
            return;
        }
        if (KeyboardScript?.CurrentInputContainer is not { } field) return;
        field.Text += Letter;
        // The old key is reset before this one is lit; in the other order, pressing the same key
        // twice would leave it unlit.
        KeyboardScript.CurrentLetterPressed?.SetContainerFillColor(ColorDataStore.GetKeyboardFillColor());
        KeyboardScript.CurrentLetterPressed = this;
        SetContainerFillColor(ColorDataStore.GetKeyboardKeyHighlightColor());
    }

    public void DeleteLetter()
    {
        if (GameManager.Instance.IsAlive())
        {
            // The length test guards the slice, which would throw on empty text; "cat" becomes
            // "ca".
            if (GameManager.Instance!.textBox is { Text.Length: > 0 } box) box.Text = box.Text[..^1];
            return;
        }
        if (KeyboardScript?.CurrentInputContainer is { Text.Length: > 0 } field) field.Text = field.Text[..^1];
    }

    public void SubmitWord()
    {
        if (GameManager.Instance.IsAlive())
        {
            var manager = GameManager.Instance!;
            // The text is copied to printBox before textBox is emptied.
            if (manager.printBox != null) manager.printBox.Text = manager.textBox?.Text ?? "";
            if (manager.textBox != null) manager.textBox.Text = "";
            return;
        }
        if (KeyboardScript == null) return;
        if (KeyboardScript.CurrentInputContainer is { } field) field.OnSubmit.Invoke(field.Text);
        KeyboardScript.Node.SetActive(false);
        // The keyboard is already inactive here, which works because the reset also visits
        // inactive keys.
        KeyboardScript.ResetKeyColours();
        KeyboardScript.CurrentLetterPressed = null;
        Runtime.FindObjectOfType<ActiveInputFieldCheck>()?.TurnOnTouchControls();
    }
}
