using System.Runtime.InteropServices;
using Raylib_cs;
using Venue.Engine.Audio;

namespace Venue.Engine.RaylibBackend;

/// <summary>
/// Plays the engine's mixed sound through one raylib audio stream. Opening fails quietly where the
/// machine has no sound device; the engine then keeps its sources' time without output.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    const int BufferFrames = 4096;

    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly]
    static void IgnoreAlsaMessage(nint file, int line, nint function, int error, nint format) { }

    // Without a sound card ALSA prints a dozen lines of configuration errors on the console while
    // the device is probed; the one line that matters comes from the audio system itself.
    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&IgnoreAlsaMessage); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
    AudioStream _stream;
    bool _open;

    /// <summary>Sample frames handed to the device so far.</summary>
    public long FramesSubmitted { get; private set; }

    public bool Open(int sampleRate)
    {
        QuietAlsa();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return false;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            Raylib.CloseAudioDevice();
            return false;
        }
        Raylib.PlayAudioStream(_stream);
        _open = true;
        return true;
    }

    // raylib double-buffers the stream: each processed half takes one buffer's worth.
    public int FramesWanted => _open && Raylib.IsAudioStreamProcessed(_stream) ? BufferFrames : 0;

    public void Submit(ReadOnlySpan<float> stereoFrames)
    {
        if (!_open) return;
        fixed (float* p = stereoFrames) Raylib.UpdateAudioStream(_stream, p, stereoFrames.Length / 2);
        FramesSubmitted += stereoFrames.Length / 2;
    }

    public void Close()
    {
        if (!_open) return;
        _open = false;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
