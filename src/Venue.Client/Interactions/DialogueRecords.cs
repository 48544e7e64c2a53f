using Venue.Engine.Audio;

namespace Venue.Client.Interactions;

/// <summary>Scripted dialogue lines stored under titles.</summary>
public sealed class DialogueDatabase
{
    public List<DialogueTextInfo> dialogueEntries = new();
}

public sealed class DialogueTextInfo
{
    public string title = "";
    public DialogueTextData dialogueTextData = new();
}

public sealed class DialogueTextData
{
    public List<EachDialogueInfo> Dialogue = new();
}

public sealed class EachDialogueInfo
{
    public string dialogue = "";
    public AudioClip? audioClip;
    /// <summary>The visitor may skip the line.</summary>
    public bool isSkip = true;
}

/// <summary>One line as the dialogue box shows it.</summary>
public sealed record DialogueLine(string Text, string Character, Action? OnComplete, bool Skippable, AudioClip? Clip);
