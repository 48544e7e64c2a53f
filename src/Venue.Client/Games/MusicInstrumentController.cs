using System.Collections;
using System.Numerics;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Audio;
using Venue.Engine.Physics;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Input;

namespace Venue.Client.Games;

/// <summary>
/// A musical instrument of the scene: its keys play their tone here, and the note goes to the other
/// visitors (or, for an instrument every visitor plays alone, shows its effect here); a note from
/// another visitor shows its effect at the instrument and sounds.
/// </summary>
public sealed class MusicInstrumentController : Component
{
    /// <summary>Key parts of the instrument model are named this followed by the note ("Key_C4").</summary>
    public const string KeyPrefix = "Key_";
    /// <summary>How long a note effect stays before it is cleared away.</summary>
    public const float NoteEffectSeconds = 4f;

    public sceneObject? s;
    public WSClient? wSClient;
    public PianoTonesManager? tones;

    /// <summary>The spawner's "musicalinstrument" row.</summary>
    public static void Spawn(SpawnStep step)
    {
        var node = step.NewNode();
        var instrument = node.AddComponent<MusicInstrumentController>();
        instrument.s = step.Object;
        instrument.SetMusicInstrument();
    }

    public void SetMusicInstrument()
    {
        if (GetComponent<Music>() == null) Node.AddComponent<Music>();
        wSClient = WSClient.instance;
        tones = GetComponent<PianoTonesManager>() ?? Node.AddComponent<PianoTonesManager>();
        if (tones.Tones.Count == 0) tones.Tones.AddRange(Templates.GameHub.PianoTones());
        StartRoutine(BindKeys());
    }

    /// <summary>Once the model is in, every key part becomes a key that can be pressed.</summary>
    IEnumerator BindKeys()
    {
        yield return Wait.Until(() => Node.ChildCount > 0);
        yield return null;
        foreach (var part in Node.SelfAndDescendants().ToList())
        {
            if (!part.Name.StartsWith(KeyPrefix, StringComparison.Ordinal) || part.GetComponent<PianoKey>() != null) continue;
            if (part.GetComponent<Collider>() == null) ColliderFit.Box(part);
            var key = part.AddComponent<PianoKey>();
            key.instrument = this;
            key.note = part.Name[KeyPrefix.Length..];
        }
    }

    /// <summary>A key was pressed on this client.</summary>
    public void PlayNote(string note)
    {
        tones?.PlayTone(PianoTonesManager.IndexOf(note));
        wSClient?.RelayMusicNotes(note);
    }

    /// <summary>A note arrived from another visitor: it sounds here too.</summary>
    public void HearNote(string note) => tones?.PlayTone(PianoTonesManager.IndexOf(note));

    /// <summary>The note effect at the instrument, a top-level node cleared after a few seconds.</summary>
    public void SpawnMusicNotes(string template)
    {
        if (s == null || template.Length == 0) return;
        var effect = Runtime.Templates.Instantiate(template, s.position.ToVector() + new Vector3(0, 1.2f, 0), Quaternion.Identity, null);
        if (effect != null) Runtime.Destroy(effect, NoteEffectSeconds);
    }
}

/// <summary>One key of an instrument: a press plays its note, unless the editor is open or the press is on a panel.</summary>
/// <summary>
/// The instrument's host-bridge end: the host page's music plugin addresses the instrument by its node's name
/// ("ArcadeKeyboard.RelayMusicNotes=C4"), and the note takes the session hub's road.
/// </summary>
public sealed class Music : Component
{
    public void RelayMusicNotes(string note) => WSClient.instance?.RelayMusicNotes(note);
}

public sealed class PianoKey : Component, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler
{
    public MusicInstrumentController? instrument;
    public string note = "";

    public void OnPointerDown(PointerEventData e)
    {
        if (Editor.EditorModeController.editorModeOpen || e.IsOverUi) return;
        Press();
    }

    public void Press()
    {
        instrument?.PlayNote(note);
        // The key dips while it sounds.
        var rest = Node.LocalPosition;
        Node.LocalPosition = rest - new Vector3(0, 0.015f, 0);
        Invoke(() => { if (Node.IsAlive()) Node.LocalPosition = rest; }, 0.2f);
    }

    public void OnPointerEnter(PointerEventData e) => SceneManagement.instance?.SetHandCursor();
    public void OnPointerExit(PointerEventData e) => SceneManagement.instance?.SetDefaultCursor();
}

/// <summary>Plays the instrument's tone clips by index, over whatever it plays already.</summary>
public sealed class PianoTonesManager : Component
{
    /// <summary>The notes of the tone list, in order.</summary>
    public static readonly string[] Notes = ["C4", "C#4", "D4", "D#4", "E4", "F4", "F#4", "G4", "G#4", "A4", "A#4", "B4", "C5"];

    public List<AudioClip> Tones = new();
    public AudioSource? audioSource;

    public static int IndexOf(string note) => Array.IndexOf(Notes, note);

    protected override void Start() => Source();

    AudioSource Source()
    {
        if (audioSource != null) return audioSource;
        audioSource = GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();
        audioSource.PlayOnAwake = false;
        return audioSource;
    }

    public void PlayTone(int index)
    {
        if (index < 0 || index >= Tones.Count) return;
        Source().PlayOneShot(Tones[index]);
    }
}
