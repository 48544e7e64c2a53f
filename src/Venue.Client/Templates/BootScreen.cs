using System.Numerics;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// The first scene the window shows: the sign-in background with "Loading.." while the embedded server
/// starts, so the window opens at once; the start scene replaces it when the server is up.
/// </summary>
public static class BootScreen
{
    public const string Name = "Boot";

    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, _ => Build());

    public static Node Build()
    {
        var root = new Node("BootCanvas");
        root.AddComponent<Canvas>().SortingOrder = 10;
        root.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        root.AddComponent<RectTransform>();
        var background = Ui.Fill(root, "Background");
        Ui.Panel(background, new Color(0.11f, 0.2f, 0.33f, 1f)).RaycastTarget = false;
        Ui.Text(background, "Title", "<b>Venue</b>", 72, new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(1200, 120), Ui.Paper);
        Ui.Text(background, "LoadingText", "Loading..", 40, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 80), Ui.Paper);
        Ui.Text(background, "ProgressText", "", 30, new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(1400, 60), Ui.Paper);
        return root;
    }

    /// <summary>What the start prepares and how far it is, under "Loading..", while the boot screen shows.</summary>
    public static void ShowProgress(Runtime runtime, string what, int done, int total)
    {
        if (runtime.Find("ProgressText")?.GetComponent<Label>() is not { } label) return;
        label.Text = total > 0 ? $"{what}: {done} of {total} files ({done * 100 / total}%)" : what;
    }
}
