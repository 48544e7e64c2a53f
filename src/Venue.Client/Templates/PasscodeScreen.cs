using System.Numerics;
using Venue.Client.Core;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>The private room's passcode screen: a prompt and a masked field, built inactive.</summary>
public static class PasscodeScreen
{
    public static (Node Screen, InputField Field, Label Prompt) Build(Node owner)
    {
        var root = new Node("PassCodeScreen", owner);
        root.SetActive(false);
        root.AddComponent<Canvas>().SortingOrder = 30;
        root.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        root.AddComponent<RectTransform>();
        var centre = new Vector2(0.5f, 0.5f);
        var window = Ui.Rect(root, "Window", centre, Vector2.Zero, new Vector2(760, 360));
        Ui.Panel(window, Ui.Ink);
        var prompt = Ui.Text(window, "PasscodeText", "", 34, new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(680, 110), Ui.Paper);
        var field = Ui.Input(window, "PassCodeField", "Passcode", ContentType.Password, new Vector2(0.5f, 1f), new Vector2(0, -230), new Vector2(440, 90));
        return (root, field, prompt);
    }
}
