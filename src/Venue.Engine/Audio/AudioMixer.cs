namespace Venue.Engine.Audio;

/// <summary>
/// Mixes the playing sources into interleaved stereo at the output rate. Each voice keeps its own
/// read position, moved on by what it renders; it takes the source's position again whenever the
/// source is played, stopped or sought, so the sound follows the engine's bookkeeping.
/// </summary>
internal sealed class AudioMixer(int outputRate)
{
    sealed class Voice
    {
        public double Cursor;
        public int Generation = -1;
        public bool Used;
    }

    readonly Dictionary<object, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    readonly List<object> _stale = new();

    public void Render(Span<float> stereo, IReadOnlyList<AudioSource> sources)
    {
        stereo.Clear();
        foreach (var v in _voices.Values) v.Used = false;
        foreach (var s in sources)
        {
            var clip = s.Clip;
            if (clip != null && s.IsPlaying)
            {
                var voice = VoiceFor(s);
                if (voice.Generation != s.Generation) { voice.Generation = s.Generation; voice.Cursor = s.TimeSamples; }
                voice.Cursor = Mix(stereo, clip, voice.Cursor, s.Pitch, s.Gain, s.Pan, s.Loop);
            }
            if (s.IsPaused) continue;
            foreach (var shot in s.OneShots)
            {
                var voice = VoiceFor(shot);
                if (voice.Generation < 0) { voice.Generation = 0; voice.Cursor = shot.Position; }
                voice.Cursor = Mix(stereo, shot.Clip, voice.Cursor, s.Pitch, s.Gain * shot.VolumeScale, s.Pan, loop: false);
            }
        }
        _stale.Clear();
        foreach (var (key, v) in _voices) if (!v.Used) _stale.Add(key);
        foreach (var key in _stale) _voices.Remove(key);
    }

    Voice VoiceFor(object key)
    {
        if (!_voices.TryGetValue(key, out var v)) _voices[key] = v = new Voice();
        v.Used = true;
        return v;
    }

    /// <summary>Adds one voice with linear interpolation; returns the new read position.</summary>
    double Mix(Span<float> stereo, AudioClip clip, double cursor, float pitch, float gain, float pan, bool loop)
    {
        int frames = clip.Samples;
        if (frames == 0) return cursor;
        var data = clip.Data;
        int ch = clip.Channels;
        double step = clip.Frequency * (double)pitch / outputRate;
        // Balance law: the centre keeps both ears at full volume.
        float left = gain * (pan > 0 ? 1f - pan : 1f);
        float right = gain * (pan < 0 ? 1f + pan : 1f);
        int outFrames = stereo.Length / 2;
        for (int i = 0; i < outFrames; i++)
        {
            if (cursor >= frames)
            {
                if (!loop) return cursor;
                cursor %= frames;
            }
            int a = (int)cursor;
            int b = a + 1 < frames ? a + 1 : (loop ? 0 : a);
            float t = (float)(cursor - a);
            float l0 = data[a * ch], l1 = data[b * ch];
            float r0 = ch > 1 ? data[a * ch + 1] : l0, r1 = ch > 1 ? data[b * ch + 1] : l1;
            stereo[2 * i] += (l0 + (l1 - l0) * t) * left;
            stereo[2 * i + 1] += (r0 + (r1 - r0) * t) * right;
            cursor += step;
        }
        return cursor;
    }
}
