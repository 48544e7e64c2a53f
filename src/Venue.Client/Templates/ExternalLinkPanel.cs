/*
 * Builds the node tree of the link prompt and the three picture panels and ties it to one
 * ExternalLinkHandler. Build makes the canvas and the handler first, because Pictures needs the
 * handler for its arrow buttons, then stores the made nodes in the handler's fields. Callers get
 * the handler back, and the buttons call its methods; nothing is kept here between calls.
 */
using System.Numerics;
using Venue.Client.Interactions;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// The scene's link panel: the prompt first ("LinkPanel": the question, Continue, Cancel), then the square,
/// portrait and landscape picture panels (each a picture as its first child, its arrows beside), and the
/// close button of the pictures. Hidden until a link or picture is handled.
/// </summary>
public static class ExternalLinkPanel
{
    public static ExternalLinkHandler Build()
    {
        var root = new Node("ExternalLinkCanvas") { KeepAcrossScenes = true };
        root.AddComponent<Canvas>().SortingOrder = 22;
        root.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        root.AddComponent<RectTransform>();
        var h = root.AddComponent<ExternalLinkHandler>();
        var prompt = Ui.Rect(root, "LinkPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 320));
        Ui.Panel(prompt, Ui.Shade);
        h.LinkPanel = prompt;
        h.infoText = Ui.Text(prompt, "InfoText", "", 26, new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(700, 170), Ui.Paper);
        h.Continue = Ui.Button(prompt, "Continue", "Continue", new Vector2(0.5f, 0f), new Vector2(-130, 56), new Vector2(220, 60));
        h.Cancel = Ui.Button(prompt, "Cancel", "Cancel", new Vector2(0.5f, 0f), new Vector2(130, 56), new Vector2(220, 60), Ui.Danger);
        (h.LinkImageContainer, h.SquareMultipleArrows) = Pictures(root, h, "LinkImageContainer", new Vector2(620, 620));
        (h.LinkImageContainer_Portrait, h.PortraitMultipleArrows) = Pictures(root, h, "LinkImageContainer_Portrait", new Vector2(440, 680));
        (h.LinkImageContainer_Landscape, h.LandscapeMultipleArrows) = Pictures(root, h, "LinkImageContainer_Landscape", new Vector2(1000, 580));
        h.CloseBtn = Ui.Button(root, "CloseBtn", "X", new Vector2(1f, 1f), new Vector2(-60, -60), new Vector2(64, 64), Ui.Danger);
        h.CloseBtn.OnClick.AddListener(h.CloseLinkWarningObject);
        // Runs last, when the handler's panel, arrow and button fields are set, so it can reach
        // them to put the canvas in its closed state.
        h.CloseLinkWarningObject();
        return h;
    }

    static (Node Panel, Node Arrows) Pictures(Node root, ExternalLinkHandler h, string name, Vector2 size)
    {
        // Twenty units larger than the picture, whose inset of 10 on each side takes them off
        // again: a 620 square sits in a 640 panel.
        var panel = Ui.Rect(root, name, new Vector2(0.5f, 0.5f), Vector2.Zero, size + new Vector2(20, 20));
        Ui.Panel(panel, Ui.Shade);
        var picture = Ui.Fill(panel, "Picture", 10);
        Ui.Panel(picture, Color.White).PreserveAspect = true;
        panel.SetActive(false);
        // A sibling of the panel, not its child, so hiding the panel leaves the arrows as they
        // are. For the 620 square the strip is 820 wide: a button covers 5 to 85 from its end, and
        // the 640 panel starts at 90.
        var arrows = Ui.Rect(root, name + "Arrows", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X + 200, 90));
        Ui.Button(arrows, "Previous", "<", new Vector2(0f, 0.5f), new Vector2(45, 0), new Vector2(80, 80)).OnClick.AddListener(h.PreviousImage);
        Ui.Button(arrows, "Next", ">", new Vector2(1f, 0.5f), new Vector2(-45, 0), new Vector2(80, 80)).OnClick.AddListener(h.NextImage);
        arrows.SetActive(false);
        return (panel, arrows);
    }
}
