/*
 * Builds two nodes that outlive scene changes: a canvas with the dialogue panel, and a separate
 * controller node with the text loader. Build finishes the box first, then fills the controller's
 * fields with the loader, the box and the loader's database. The returned controller is the
 * caller's way to both halves.
 */
using System.Numerics;
using Venue.Client.Interactions;
using Venue.Engine.Audio;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Text;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// The dialogue box at the foot of the screen (speaker, line, Next) and its text controller on a node named
/// "DialogueTextController", so a host call can show the start-up dialogue:
/// <c>--host DialogueTextController.OnAwakeDialogue=</c>.
/// </summary>
public static class DialogueBoxPanel
{
    public const string ControllerNode = "DialogueTextController";

    public static DialogueTextController Build()
    {
        var root = new Node("DialogueCanvas") { KeepAcrossScenes = true };
        var canvas = root.AddComponent<Canvas>();
        // Order 14 puts the dialogue just over the editor canvas at 13 and under the form
        // container at 30.
        canvas.SortingOrder = 14;
        root.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        root.AddComponent<RectTransform>();
        var box = root.AddComponent<DialogueBox>();
        var panel = Ui.Rect(root, "DialoguePanel", new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(1100, 190));
        Ui.Panel(panel, Ui.Shade);
        box.characterText = Ui.Text(panel, "Character", "", 26, new Vector2(0.5f, 1f), new Vector2(0, -28), new Vector2(1040, 36), new Color(1f, 0.85f, 0.4f, 1f), HorizontalAlignment.Left);
        box.lineText = Ui.Text(panel, "Line", "", 30, new Vector2(0.5f, 0.5f), new Vector2(0, -8), new Vector2(1040, 90), Ui.Paper, HorizontalAlignment.Left);
        box.nextButton = Ui.Button(panel, "Next", "Next", new Vector2(1f, 0f), new Vector2(-90, 34), new Vector2(140, 48));
        var voice = root.AddComponent<AudioSource>();
        voice.PlayOnAwake = false;
        box.voice = voice;
        box.panel = panel;
        // Only the panel is switched off; the canvas node with DialogueBox stays active.
        panel.SetActive(false);

        var node = new Node(ControllerNode) { KeepAcrossScenes = true };
        var loader = node.AddComponent<DialogueTextLoaderFromTextFile>();
        var controller = node.AddComponent<DialogueTextController>();
        controller.dialogueTextLoaderFromTextFile = loader;
        controller.dialogManager = box;
        // The loader's field is read once, here, so a database assigned to the loader later does
        // not reach the controller through this line.
        controller.dialogueDatabase = loader.dialogueDatabase;
        return controller;
    }
}
