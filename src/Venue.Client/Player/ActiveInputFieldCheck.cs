/*
 * Swaps the touch controls for the on-screen keyboard while an InputField is focused. Update
 * checks the known fields each frame, and RefreshFields keeps that set current by adding the
 * fields it finds and dropping dead or inactive ones.
 */
using Venue.Engine.Input;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Player;

/// <summary>On touch devices, the in-game keyboard takes the place of the movement controls while a text field has the focus.</summary>
public sealed class ActiveInputFieldCheck : Component
{
    public readonly HashSet<InputField> inputFields = new();
    public Node? AndroidTouchControls;
    public Node? AndroidKeyboard;

    protected override void Start() => RefreshFields();

    protected override void Update()
    {
        if (!Session.WSClient.showJoystick) return;
        // The search through the scene runs only every 60 frames, so a new field can go unnoticed
        // for up to that long.
        if (Runtime.Time.FrameCount % 60 == 0) RefreshFields();
        var input = InputState.Current;
        bool pressed = input.GetMouseButtonDown(MouseButton.Left) || input.GetMouseButtonDown(MouseButton.Right)
            || input.Touches.Any(t => t.Phase == TouchPhase.Began);
        // Walks a copy, so a change to the set during the loop cannot break the enumeration.
        foreach (var field in inputFields.ToList())
        {
            if (!field.IsAlive()) continue;
            if (field.IsFocused)
            {
                if (Scenes.SceneManagement.instance is { isSceneLoadedCompletely: true }) TurnOnKeyboard(field);
            }
            else if (pressed && !InputState.IsPointerOverUi) TurnOffKeyboard();
        }
    }

    void RefreshFields()
    {
        foreach (var field in Runtime.FindObjectsOfType<InputField>()) inputFields.Add(field);
        inputFields.RemoveWhere(f => !f.IsAlive() || !f.Node.ActiveInHierarchy);
    }

    public void TurnOnKeyboard(InputField field)
    {
        AndroidKeyboard?.SetActive(true);
        var keyboard = AndroidKeyboard?.GetComponent<KeyboardController>();
        // Points the keyboard at the focused field; moving the focus to another field redirects it
        // on a later frame.
        if (keyboard != null) keyboard.CurrentInputContainer = field;
        TurnOffTouchControls();
    }

    public void TurnOffKeyboard()
    {
        AndroidKeyboard?.SetActive(false);
        TurnOnTouchControls();
        AndroidKeyboard?.GetComponent<KeyboardController>()?.ResetKeyColours();
    }

    public void TurnOnTouchControls()
    {
        if (AndroidTouchControls == null) return;
        for (int i = 0; i < AndroidTouchControls.ChildCount; i++) AndroidTouchControls.GetChild(i).SetActive(true);
    }

    public void TurnOffTouchControls()
    {
        if (AndroidTouchControls == null) return;
        // Switches the children and not the parent, whose own active state stays as it is.
        for (int i = 0; i < AndroidTouchControls.ChildCount; i++) AndroidTouchControls.GetChild(i).SetActive(false);
    }
}
