using System.Numerics;
using Venue.Client.Core;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// The private room's passcode screen, built inactive: a prompt, a masked field, a line that says why a
/// code was refused, and the Enter and Cancel buttons.
/// </summary>
public static class PasscodeScreen
{
    /// <summary>A red that reads on the dark window.</summary>
    static readonly Color Refusal = new(1f, 0.56f, 0.52f, 1f);

    public sealed record Parts(Node Screen, InputField Field, Label Prompt, Label Error, Button Submit, Button Cancel);

    public static Parts Build(Node owner)
    {
        var root = new Node("PassCodeScreen", owner);
        root.SetActive(false);
        root.AddComponent<Canvas>().SortingOrder = 30;
        root.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        root.AddComponent<RectTransform>();
        var centre = new Vector2(0.5f, 0.5f);
        var top = new Vector2(0.5f, 1f);
        var window = Ui.Rect(root, "Window", centre, Vector2.Zero, new Vector2(760, 470));
        Ui.Panel(window, Ui.Ink);
        var prompt = Ui.Text(window, "PasscodeText", "", 34, top, new Vector2(0, -80), new Vector2(680, 110), Ui.Paper);
        var field = Ui.Input(window, "PassCodeField", "Passcode", ContentType.Password, top, new Vector2(0, -210), new Vector2(440, 80));
        var error = Ui.Text(window, "PasscodeError", "", 26, top, new Vector2(0, -290), new Vector2(680, 50), Refusal);
        var cancel = Ui.Button(window, "PasscodeCancel", "Cancel", top, new Vector2(-120, -385), new Vector2(200, 70), Ui.Shade);
        var submit = Ui.Button(window, "PasscodeSubmit", "Enter", top, new Vector2(120, -385), new Vector2(200, 70));
        return new Parts(root, field, prompt, error, submit, cancel);
    }
}
