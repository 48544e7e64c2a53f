using Venue.Client.Core;
using Venue.Engine.Assets;
using Venue.Engine.Scene;

namespace Venue.Client.Interactions;

/// <summary>
/// Fills the dialogue database from a text file of the app's resources: one line a row, "word text,marker",
/// where the first word is dropped, the text holds no comma and the marker "skip" makes the line skippable.
/// </summary>
public sealed class DialogueTextLoaderFromTextFile : Component
{
    public DialogueDatabase? dialogueDatabase = new();
    /// <summary>A line has been read (stays true).</summary>
    public bool added;

    public void LoadDialogueFromTextFile(string fileName)
    {
        var text = Resources.LoadText(fileName);
        if (text == null)
        {
            DebugController.LogError("Dialogue text file not found in Resources.");
            return;
        }
        dialogueDatabase ??= new DialogueDatabase();
        dialogueDatabase.dialogueEntries = new List<DialogueTextInfo>();
        var entry = new DialogueTextInfo { title = fileName };
        foreach (var line in Parse(text))
        {
            entry.dialogueTextData.Dialogue.Add(line);
            added = true;
            DebugController.LogFormat("Dialogue: {0}, Skip: {1}", line.dialogue, line.isSkip);
        }
        dialogueDatabase.dialogueEntries.Add(entry);
    }

    /// <summary>The lines of a dialogue text; a row of another shape is skipped.</summary>
    public static IEnumerable<EachDialogueInfo> Parse(string text)
    {
        foreach (var raw in text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            var row = raw.Trim();
            if (row.Length == 0) continue;
            int blank = row.IndexOf(' ');
            if (blank < 0) continue;
            var parts = row[(blank + 1)..].Split(',');
            if (parts.Length != 2) continue;
            yield return new EachDialogueInfo { dialogue = parts[0].Trim(), isSkip = parts[1].Trim().ToLowerInvariant() == "skip" };
        }
    }
}
