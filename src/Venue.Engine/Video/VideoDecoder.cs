namespace Venue.Engine.Video;

/// <summary>What a decoder learnt about its input.</summary>
public readonly record struct VideoInfo(int Width, int Height, double FrameRate, double Duration, bool HasAudio);

/// <summary>One decoded picture: RGBA bytes, rows top first, shown from <see cref="Time"/> seconds.</summary>
public sealed class VideoFrame(byte[] rgba, double time)
{
    public byte[] Rgba { get; } = rgba;
    public double Time { get; internal set; } = time;
}

/// <summary>
/// Decodes one input from its start, off the main thread. The player polls it: it never blocks
/// the frame.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    /// <summary>Known once the input has been opened; null before, and after a failure.</summary>
    VideoInfo? Info { get; }
    /// <summary>Why decoding failed; null while all is well.</summary>
    string? Error { get; }
    /// <summary>True once every frame of the input has been handed out.</summary>
    bool Ended { get; }
    /// <summary>The next decoded frame, if one is ready.</summary>
    bool TryTakeFrame(out VideoFrame? frame);
    /// <summary>Gives a shown frame's buffer back for reuse.</summary>
    void Recycle(VideoFrame frame);
    /// <summary>The sound track as interleaved stereo at the given rate, filled as it is decoded; null without one.</summary>
    float[]? Sound { get; }
}

/// <summary>Opens decoders; the player's seam for tests and for machines without the decoder program.</summary>
public interface IVideoDecoderFactory
{
    /// <summary>False (with the reason) where this factory cannot decode at all, such as a missing program.</summary>
    bool IsAvailable(out string reason);
    IVideoDecoder Open(string input, string protocols, bool withSound);
}
