using Venue.Engine.Audio;
using Venue.Engine.Diagnostics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.Video;

/// <summary>
/// Plays a video from a web address or one of the client's files into a texture, and its sound
/// through an audio source when one is set. Where the video cannot be played (no decoder program,
/// a refused address, a broken file) it logs why, shows a still image and reports the error.
/// </summary>
public sealed class VideoPlayer : Component
{
    static readonly Color StillColour = new(0.08f, 0.08f, 0.1f, 1f);

    IVideoDecoder? _decoder;
    VideoInfo? _info;
    Texture? _ownTexture;
    AudioClip? _sound;
    bool _wantPlay, _playing, _paused, _soundPending;
    double _time, _lastFrameTime = -1;
    string? _url;

    /// <summary>Decoders for every player that has none of its own.</summary>
    public static IVideoDecoderFactory DefaultDecoders { get; set; } = new FfmpegVideoDecoderFactory();
    public IVideoDecoderFactory? Decoders { get; set; }

    public string? Url
    {
        get => _url;
        set
        {
            if (_url == value) return;
            Stop();
            _url = value;
        }
    }

    public bool PlayOnAwake { get; set; }
    public bool Loop { get; set; }
    /// <summary>Where the picture goes; when null the player makes a texture of the video's size.</summary>
    public Texture? TargetTexture { get; set; }
    /// <summary>Plays the video's sound; none is decoded while this is null.</summary>
    public AudioSource? AudioOutput { get; set; }

    public Texture? Texture => TargetTexture ?? _ownTexture;
    public bool IsPrepared => _info != null;
    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _playing && _paused;
    public int Width => _info?.Width ?? 0;
    public int Height => _info?.Height ?? 0;
    public double FrameRate => _info?.FrameRate ?? 0;
    /// <summary>Length in seconds; 0 for a stream of unknown length.</summary>
    public double Length => _info?.Duration ?? 0;
    /// <summary>Index of the frame on show, counted from the start of the video; -1 before the first.</summary>
    public long Frame => _lastFrameTime < 0 || _info == null ? -1 : (long)Math.Round(_lastFrameTime * _info.Value.FrameRate);
    /// <summary>Frames shown since the last start.</summary>
    public long FramesShown { get; private set; }
    public string? LastError { get; private set; }

    /// <summary>Playback position in seconds.</summary>
    public double Time => _time;

    public event Action<VideoPlayer>? Prepared;
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Opens the video without playing it, so the first frame shows as soon as it can.</summary>
    public void Prepare()
    {
        if (_decoder != null) return;
        LastError = null;
        var decoders = Decoders ?? DefaultDecoders;
        if (!decoders.IsAvailable(out var reason)) { Fail(reason); return; }
        if (!VideoInput.TryResolve(_url, out var input, out var protocols, out var refused)) { Fail(refused); return; }
        try { _decoder = decoders.Open(input, protocols, withSound: AudioOutput != null && _sound == null); }
        catch (Exception e) { Fail(e.Message); }
    }

    public void Play()
    {
        if (_playing && _paused)
        {
            _paused = false;
            AudioOutput?.UnPause();
            return;
        }
        if (_playing) return;
        _wantPlay = true;
        Prepare();
        if (_info != null && _decoder != null) Begin(fresh: FramesShown == 0);
    }

    public void Pause()
    {
        if (!_playing) return;
        _paused = true;
        AudioOutput?.Pause();
    }

    /// <summary>Ends playback and closes the input; the texture keeps the last picture.</summary>
    public void Stop()
    {
        _wantPlay = _playing = _paused = false;
        _time = 0;
        _lastFrameTime = -1;
        CloseDecoder();
        // A picture taken from the closed input must not show as the next input's.
        _peeked = null;
        _info = null;
        _sound = null;
        if (AudioOutput.IsAlive()) AudioOutput!.Stop();
    }

    void CloseDecoder()
    {
        _decoder?.Dispose();
        _decoder = null;
    }

    /// <summary>Starts the clock; a fresh start forgets the poster frame shown before.</summary>
    void Begin(bool fresh)
    {
        _wantPlay = false;
        _playing = true;
        _paused = false;
        _time = 0;
        if (fresh)
        {
            _lastFrameTime = -1;
            FramesShown = 0;
        }
        _soundPending = true;
    }

    /// <summary>Sound starts with the first picture, so a slow start keeps them together.</summary>
    void StartSound()
    {
        _soundPending = false;
        if (!AudioOutput.IsAlive() || _sound == null) return;
        if (!ReferenceEquals(AudioOutput!.Clip, _sound)) AudioOutput.Clip = _sound;
        AudioOutput.Loop = false;
        AudioOutput.Play();
        AudioOutput.Time = (float)_time;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void Update()
    {
        var decoder = _decoder;
        if (decoder == null) return;
        if (decoder.Error is { } error) { Fail(error); return; }
        if (_info == null)
        {
            if (decoder.Info is not { } info) return;
            _info = info;
            if (decoder.Sound is { } samples) _sound = AudioClip.FromSamples("Video sound", samples, 2, FfmpegVideoDecoder.SoundRate);
            var target = TargetTexture;
            if (target == null)
            {
                if (_ownTexture == null || _ownTexture.Width != info.Width || _ownTexture.Height != info.Height)
                {
                    _ownTexture?.Destroy();
                    _ownTexture = new Texture(info.Width, info.Height, "Video") { MipMaps = false, WrapMode = TextureWrapMode.Clamp };
                }
            }
            Prepared?.Invoke(this);
            if (_decoder == null) return;
            if (_wantPlay) Begin(fresh: true);
        }
        if (!_playing && FramesShown > 0) return;
        if (_playing && !_paused)
        {
            // Hold the clock until the first picture and while a slow stream has nothing to show,
            // rather than run ahead of it.
            double next = _time + Runtime.Time.UnscaledDeltaTime;
            double frameLength = 1.0 / _info.Value.FrameRate;
            bool firstReady = FramesShown > 0 || _peeked != null || decoder.TryTakeFrame(out _peeked);
            if (decoder.Ended || (firstReady && next <= Math.Max(0, _lastFrameTime) + frameLength + 0.5)) _time = next;
        }
        ShowDueFrames(decoder);
        if (_playing && decoder.Ended && _time >= _lastFrameTime + 1.0 / _info.Value.FrameRate) ReachEnd();
    }

    void ShowDueFrames(IVideoDecoder decoder)
    {
        VideoFrame? shown = null;
        // Before playback starts the first frame shows at once, as a poster.
        while (PeekDue(decoder, out var frame))
        {
            if (shown != null) decoder.Recycle(shown);
            shown = frame;
            if (!_playing) break;
        }
        if (shown == null) return;
        Show(shown.Rgba, _info!.Value.Width, _info.Value.Height);
        _lastFrameTime = shown.Time;
        FramesShown++;
        decoder.Recycle(shown);
        if (_playing && _soundPending) StartSound();
    }

    VideoFrame? _peeked;

    bool PeekDue(IVideoDecoder decoder, out VideoFrame? frame)
    {
        frame = null;
        if (_peeked == null && !decoder.TryTakeFrame(out _peeked)) return false;
        if (_playing && _peeked!.Time > _time + 1e-6) return false;
        if (!_playing && FramesShown > 0) return false;
        frame = _peeked;
        _peeked = null;
        return true;
    }

    void Show(byte[] rgba, int width, int height)
    {
        var texture = Texture;
        if (texture == null || texture.IsDestroyed || texture.IsRenderTexture) return;
        if (texture.Pixels is { } pixels && pixels.Length == rgba.Length && texture.Width == width && texture.Height == height)
        {
            Buffer.BlockCopy(rgba, 0, pixels, 0, rgba.Length);
            texture.Apply();
        }
        else texture.SetPixels((byte[])rgba.Clone(), width, height);
    }

    void ReachEnd()
    {
        LoopPointReached?.Invoke(this);
        if (!_playing) return;
        if (!Loop)
        {
            _playing = false;
            CloseDecoder();
            return;
        }
        // Start the input again; the sound decoded the first time is played again.
        var sound = _sound;
        var info = _info;
        CloseDecoder();
        _peeked = null;
        Prepare();
        _sound = sound;
        _info = info;
        if (_decoder != null) Begin(fresh: true);
    }

    void Fail(string reason)
    {
        EngineLog.Warning($"Video: {_url}: {reason}; showing a still image");
        LastError = reason;
        _wantPlay = _playing = _paused = false;
        CloseDecoder();
        _peeked = null;
        _info = null;
        var texture = Texture;
        if (texture == null) texture = _ownTexture = new Texture(16, 9, "Video") { MipMaps = false, WrapMode = TextureWrapMode.Clamp };
        if (!texture.IsRenderTexture && !texture.IsDestroyed) texture.Fill(StillColour);
        ErrorReceived?.Invoke(this, reason);
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnApplicationQuit() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        _ownTexture?.Destroy();
        _ownTexture = null;
    }

    protected internal override void OnCloned(Component source)
    {
        _decoder = null;
        _info = null;
        _ownTexture = null;
        _sound = null;
        _peeked = null;
        _wantPlay = _playing = _paused = _soundPending = false;
        _time = 0;
        _lastFrameTime = -1;
    }
}
