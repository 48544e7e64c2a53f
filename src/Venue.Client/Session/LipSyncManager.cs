using Venue.Engine.Audio;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Session;

/// <summary>
/// Makes an avatar's mouth follow a played voice clip: every 0.0875 s the level of what the avatar's
/// audio source just played picks one of the face's mouth shapes (the face's blend shapes except the
/// last <see cref="TotalBlendShapesToRemove"/>) and how far it opens.
/// </summary>
public sealed class LipSyncManager : Component
{
    public const float AnalysisPeriod = 0.0875f;
    /// <summary>Levels below this count as silence; the level is scaled to the loudest heard so far.</summary>
    public const float SilenceLevel = 0.015f;

    public Node? CharacterForSalsa;
    public AudioClip? SalsaAudioClip;
    /// <summary>The face's last blend shapes that are not mouth shapes ("eyesClosed").</summary>
    public int TotalBlendShapesToRemove = 1;
    public bool IsSpeaking;

    SkinnedMeshRenderer? _face;
    readonly List<SkinnedMeshRenderer> _lighterFaces = new();
    AudioSource? _source;
    int _mouthShapes, _current = -1;
    float _next, _peak = 0.05f;
    readonly float[] _buffer = new float[1024];
    readonly Random _jitter = new(7);

    /// <summary>Plays <see cref="SalsaAudioClip"/> through the speaking avatar's audio source, mouth moving.</summary>
    public void StartSpeaking()
    {
        if (CharacterForSalsa == null || SalsaAudioClip == null) return;
        _source = CharacterForSalsa.GetComponent<AudioSource>() ?? CharacterForSalsa.AddComponent<AudioSource>();
        _source.PlayOnAwake = false;
        _source.Clip = SalsaAudioClip;
        _face = CharacterForSalsa.GetComponentsInChildren<SkinnedMeshRenderer>()
            .FirstOrDefault(r => r.SharedMesh is { BlendShapeCount: > 0 } && r.Enabled && AvatarDetailLevels.LevelOf(r.Node.Name) == 0);
        _mouthShapes = _face?.SharedMesh == null ? 0 : Math.Max(0, _face.SharedMesh.BlendShapeCount - TotalBlendShapesToRemove);
        // The face's lighter copies for distant views move their mouths with it.
        _lighterFaces.Clear();
        if (_face != null)
            foreach (var r in CharacterForSalsa.GetComponentsInChildren<SkinnedMeshRenderer>())
                if (r != _face && r.Enabled && r.SharedMesh is { BlendShapeCount: > 0 } mesh && AvatarDetailLevels.LevelOf(r.Node.Name) > 0 && mesh.BlendShapeCount == _face.SharedMesh!.BlendShapeCount)
                    _lighterFaces.Add(r);
        _next = 0;
        IsSpeaking = true;
        _source.Play();
    }

    protected override void Update()
    {
        if (!IsSpeaking || _source == null) return;
        if (!_source.IsPlaying)
        {
            IsSpeaking = false;
            SetMouth(-1, 0);
            return;
        }
        _next -= Venue.Engine.Loop.Time.DeltaTime;
        if (_next > 0) return;
        _next = AnalysisPeriod;
        var level = Level();
        _peak = Math.Max(_peak * 0.995f, level);
        if (level < SilenceLevel || _mouthShapes == 0) { SetMouth(-1, 0); return; }
        float open = Math.Clamp(level / _peak, 0f, 1f);
        // Louder sounds take the wider shapes; a little jitter keeps it from looking mechanical.
        int shape = Math.Clamp((int)(open * _mouthShapes), 0, _mouthShapes - 1);
        if (_jitter.NextDouble() < 0.2) shape = Math.Clamp(shape + (_jitter.Next(2) * 2 - 1), 0, _mouthShapes - 1);
        SetMouth(shape, open * open * 100f);
    }

    /// <summary>Root mean square of the samples just played.</summary>
    public float Level()
    {
        if (_source == null) return 0;
        _source.GetOutputData(_buffer);
        double sum = 0;
        foreach (var v in _buffer) sum += v * v;
        return (float)Math.Sqrt(sum / _buffer.Length);
    }

    /// <summary>The open mouth shape, or none (-1); every other mouth shape closes.</summary>
    void SetMouth(int shape, float weight)
    {
        if (_face == null) return;
        for (int i = 0; i < _mouthShapes; i++) _face.SetBlendShapeWeight(i, i == shape ? weight : 0f);
        foreach (var lighter in _lighterFaces)
            if (lighter.IsAlive())
                for (int i = 0; i < _mouthShapes; i++) lighter.SetBlendShapeWeight(i, i == shape ? weight : 0f);
        _current = shape;
    }

    public int CurrentShape => _current;
}
