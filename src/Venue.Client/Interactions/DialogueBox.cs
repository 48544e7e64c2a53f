using Venue.Engine.Audio;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Interactions;

/// <summary>
/// The dialogue box: shows lines one at a time with the speaking character, plays each line's clip, and moves on
/// with its Next button; a line that may not be skipped waits for its clip to end first.
/// </summary>
public sealed class DialogueBox : Component
{
    public Node? panel;
    public Label? characterText, lineText;
    public Button? nextButton;
    public AudioSource? voice;

    readonly List<DialogueLine> _lines = new();
    int _index;

    public IReadOnlyList<DialogueLine> Lines => _lines;
    public int Index => _index;
    public bool IsOpen => panel is { ActiveSelf: true };

    // Start, not Awake: the box wakes as it is added, before its builder has given it its button.
    protected override void Start() => nextButton?.OnClick.AddListener(Next);

    public void Show(IReadOnlyList<DialogueLine> lines, string title)
    {
        _ = title;
        _lines.Clear();
        _lines.AddRange(lines);
        _index = 0;
        if (_lines.Count == 0) { Close(); return; }
        panel?.SetActive(true);
        ShowLine();
    }

    void ShowLine()
    {
        var line = _lines[_index];
        if (characterText != null) characterText.Text = line.Character;
        if (lineText != null) lineText.Text = line.Text;
        if (voice != null)
        {
            voice.Stop();
            voice.Clip = line.Clip;
            if (line.Clip != null) voice.Play();
        }
    }

    /// <summary>The next line, unless this one may not be skipped while its clip still plays.</summary>
    public void Next()
    {
        if (_lines.Count == 0) return;
        var line = _lines[_index];
        if (!line.Skippable && voice is { IsPlaying: true }) return;
        line.OnComplete?.Invoke();
        _index++;
        if (_index >= _lines.Count) Close();
        else ShowLine();
    }

    void Close()
    {
        voice?.Stop();
        panel?.SetActive(false);
        _lines.Clear();
        _index = 0;
    }

    protected override void Update()
    {
        if (nextButton != null && _lines.Count > 0)
            nextButton.Interactable = _lines[_index].Skippable || voice is not { IsPlaying: true };
    }
}
