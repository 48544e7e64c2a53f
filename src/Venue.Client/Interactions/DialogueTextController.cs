/*
 * Collects the dialogue lines stored under a title and hands them to the dialogue box.
 * StarDialogue and AviationSimulatorStart search the database already held in dialogueDatabase,
 * while OnAwakeDialogue first has the loader read a text resource and takes over its database.
 * These paths meet in ShowDialogueOnScreen, which needs both the box and a database.
 */
using Venue.Engine.Diagnostics;
using Venue.Engine.Scene;

namespace Venue.Client.Interactions;

/// <summary>Shows the dialogue lines stored under a title in the dialogue box.</summary>
public sealed class DialogueTextController : Component
{
    public const string OnAwakeTitle = "OnAwakeDialogue";
    public const string AviationTitle = "AviationSimulatorStart";

    public DialogueTextLoaderFromTextFile? dialogueTextLoaderFromTextFile;
    public DialogueBox? dialogManager;
    public DialogueDatabase? dialogueDatabase;
    public string targetTitle = "";

    public void StarDialogue(string title) => ShowDialogueOnScreen(title);

    public void AviationSimulatorStart() => ShowDialogueOnScreen(AviationTitle);

    public void OnAwakeDialogue()
    {
        if (dialogueTextLoaderFromTextFile == null) return;
        dialogueTextLoaderFromTextFile.LoadDialogueFromTextFile(OnAwakeTitle);
        if (!dialogueTextLoaderFromTextFile.added) return;
        // The loader's database replaces the one held so far, so later calls search only the
        // titles in it.
        dialogueDatabase = dialogueTextLoaderFromTextFile.dialogueDatabase;
        ShowDialogueOnScreen(OnAwakeTitle);
    }

    // These two warnings go to the engine log whatever the client's logging switch says.
    public void ShowDialogueOnScreen(string title)
    {
        targetTitle = title;
        if (dialogManager == null || dialogueDatabase == null)
        {
            EngineLog.Warning("Missing references in DialogueTextController.");
            return;
        }
        var lines = new List<DialogueLine>();
        foreach (var entry in dialogueDatabase.dialogueEntries)
        {
            if (entry.title != title) continue;
            // The entry's title is shown as the speaking character. Entries sharing a title are
            // joined in stored order.
            foreach (var line in entry.dialogueTextData.Dialogue)
                lines.Add(new DialogueLine(line.dialogue, entry.title, null, line.isSkip, line.audioClip));
        }
        // The box closes itself on an empty list, so an unknown title is only logged and an open
        // dialogue stays as it is.
        if (lines.Count > 0) dialogManager.Show(lines, title);
        else EngineLog.Warning("No dialogue found for title: " + title);
    }
}
