/*
 * Decodes a video into memory by running ffprobe and ffmpeg as child processes. The factory finds
 * the programs and opens decoders; a decoder's background thread probes the input, starts a second
 * process for the sound if wanted, publishes Info and then queues frames until the stream ends or
 * Dispose cancels it. The consumer polls TryTakeFrame and must hand each frame back through
 * Recycle, because decoding pauses once five are outstanding. Failures on the decode thread end up
 * in Error instead of being thrown to the consumer. The lock on _processes guards both the process
 * list and the published info.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Venue.Engine.Serialization;

namespace Venue.Engine.Video;

/// <summary>
/// Decodes with the ffmpeg program: ffprobe reads the size and rate, then ffmpeg writes raw RGBA
/// frames (and, in a second process, the sound as float samples) to a pipe. Arguments are passed
/// as a list, never through a shell.
/// </summary>
public sealed class FfmpegVideoDecoderFactory : IVideoDecoderFactory
{
    /// <summary>
    /// Looked up once, when the type is first used, so a program installed later is noticed only
    /// after a restart; null means it was not found.
    /// </summary>
    public static readonly string? Ffmpeg = FindProgram("ffmpeg");
    public static readonly string? Ffprobe = FindProgram("ffprobe");

    /// <summary>Largest picture decoded; bigger videos are scaled down to fit, keeping their shape.</summary>
    public int MaxWidth { get; init; } = 1920;
    public int MaxHeight { get; init; } = 1080;

    public static string? FindProgram(string name)
    {
        // The first match in PATH order wins, and an unset PATH counts as empty, which gives null.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    public bool IsAvailable(out string reason)
    {
        // The reason is empty exactly when both programs were found; if both are missing, only
        // ffmpeg is named.
        reason = Ffmpeg == null ? "the ffmpeg program is not installed" : Ffprobe == null ? "the ffprobe program is not installed" : "";
        return reason.Length == 0;
    }

    /// <summary>
    /// Needs both programs, so IsAvailable should have returned true before. It returns without
    /// waiting for the input: probing happens on the decoder's own thread.
    /// </summary>
    public IVideoDecoder Open(string input, string protocols, bool withSound) =>
        new FfmpegVideoDecoder(Ffmpeg!, Ffprobe!, input, protocols, withSound, MaxWidth, MaxHeight);
}

internal sealed class FfmpegVideoDecoder : IVideoDecoder
{
    public const int SoundRate = 44100;
    /// <summary>Longest sound track kept, so a long or endless stream cannot fill the memory.</summary>
    public const int MaxSoundSeconds = 300;
    /// <summary>
    /// Bounds the memory for pictures: a 1920 x 1080 frame takes 8,294,400 bytes, so five take
    /// about 41 MB.
    /// </summary>
    const int FrameSlots = 5;
    static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(20);

    readonly string _ffmpeg, _ffprobe, _input, _protocols;
    readonly bool _withSound;
    readonly int _maxWidth, _maxHeight;
    readonly CancellationTokenSource _cancel = new();
    readonly ConcurrentQueue<VideoFrame> _ready = new();
    readonly ConcurrentBag<byte[]> _pool = new();
    /// <summary>
    /// Counts the frames that may still be produced. DecodeFrames takes a slot before reading a
    /// frame and Recycle gives it back.
    /// </summary>
    readonly SemaphoreSlim _slots = new(FrameSlots);
    readonly List<Process> _processes = new();
    volatile bool _decodeDone;
    volatile string? _error;
    VideoInfo? _info;

    public FfmpegVideoDecoder(string ffmpeg, string ffprobe, string input, string protocols, bool withSound, int maxWidth, int maxHeight)
    {
        _ffmpeg = ffmpeg;
        _ffprobe = ffprobe;
        _input = input;
        _protocols = protocols;
        _withSound = withSound;
        _maxWidth = maxWidth;
        _maxHeight = maxHeight;
        // Started last, when the fields that Run reads are set; a background thread does not keep
        // the application alive.
        new Thread(Run) { IsBackground = true, Name = "video decode" }.Start();
    }

    /// <summary>
    /// A nullable struct cannot be volatile and could be read half written, hence the lock. It
    /// stays null until probing has succeeded.
    /// </summary>
    public VideoInfo? Info { get { lock (_processes) return _info; } }
    public string? Error => _error;
    /// <summary>
    /// The flag is read before the queue. It is set after the last frame was queued, so an empty
    /// queue seen after it really means the end.
    /// </summary>
    public bool Ended => _decodeDone && _ready.IsEmpty;
    /// <summary>
    /// Interleaved stereo samples, or null without sound. The array appears at full length and is
    /// filled while playing can already go on; the part not yet decoded is zero, which is silence.
    /// </summary>
    public float[]? Sound { get; private set; }

    public bool TryTakeFrame(out VideoFrame? frame) => _ready.TryDequeue(out frame);

    /// <summary>
    /// Call once for each frame taken and do not touch its pixels afterwards, as the buffer will be
    /// overwritten. The buffer goes back before the slot, so a decoder woken by the slot can find
    /// it.
    /// </summary>
    public void Recycle(VideoFrame frame)
    {
        _pool.Add(frame.Rgba);
        _slots.Release();
    }

    void Run()
    {
        try
        {
            var probed = Probe();
            if (probed == null) return;
            var info = probed.Value;
            // Sound is started before the info is published, so whoever sees Info can already see
            // the Sound array too.
            if (_withSound && info.HasAudio) StartSound(info);
            lock (_processes) _info = info;
            DecodeFrames(info);
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        catch (Exception e) { _error ??= e.Message; }
        finally { _decodeDone = true; }
    }

    Process Start(string program, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new IOException($"{Path.GetFileName(program)} did not start");
        lock (_processes)
        {
            // Checked under the lock Dispose holds while it cancels and kills. A process is
            // therefore either in the list when Dispose goes through it or killed here, and cannot
            // outlive the decoder by starting late.
            if (_cancel.IsCancellationRequested) { Kill(p); throw new OperationCanceledException(); }
            _processes.Add(p);
        }
        return p;
    }

    /// <summary>Keeps the last part of a program's complaints for the error message.</summary>
    static Task<string> Complaints(Process p) => Task.Run(() =>
    {
        // Error output has to be drained while the standard output is being read; otherwise a
        // talkative program would fill that pipe and block.
        var tail = new StringBuilder();
        string? line;
        while ((line = p.StandardError.ReadLine()) != null)
        {
            tail.AppendLine(line);
            if (tail.Length > 2000) tail.Remove(0, tail.Length - 2000);
        }
        return tail.ToString().Trim();
    });

    VideoInfo? Probe()
    {
        var p = Start(_ffprobe, ["-v", "error", "-protocol_whitelist", _protocols,
            "-print_format", "json", "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate:format=duration",
            "-i", _input]);
        var errors = Complaints(p);
        var read = p.StandardOutput.ReadToEndAsync();
        // False means the time ran out. Cancelling throws instead, and Run swallows that, so
        // Dispose leaves no error behind.
        if (!read.Wait(ProbeTimeout, _cancel.Token)) { _error = "the video did not open in time"; return null; }
        p.WaitForExit();
        var json = Json.Parse(read.Result);
        var streams = json?["streams"]?.AsArray();
        var video = streams?.FirstOrDefault(s => (string?)s?["codec_type"] == "video");
        if (p.ExitCode != 0 || video == null)
        {
            // A clean exit without a video stream gets its own message; otherwise the program's
            // own words are used, or a general one if it said nothing.
            var why = errors.Result;
            _error = video == null && p.ExitCode == 0 ? "the input has no picture" : why.Length > 0 ? why : "the input does not open";
            return null;
        }
        int w = (int?)video["width"] ?? 0, h = (int?)video["height"] ?? 0;
        if (w <= 0 || h <= 0) { _error = "the picture has no size"; return null; }
        // A fraction such as "0/0" is rejected by Rate, so the next source is tried, and 25 is the
        // last resort.
        double rate = Rate((string?)video["avg_frame_rate"]) ?? Rate((string?)video["r_frame_rate"]) ?? 25;
        rate = Math.Clamp(rate, 1, 120);
        // A missing or unreadable duration becomes 0, which StartSound treats as unknown.
        double duration = double.TryParse((string?)json?["format"]?["duration"], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;
        bool audio = streams!.Any(s => (string?)s?["codec_type"] == "audio");
        if (w > _maxWidth || h > _maxHeight)
        {
            // The smaller ratio makes both sides fit, and clearing the lowest bit rounds down to
            // even numbers: 1080 x 1920 in 1920 x 1080 gives 0.5625, so 607 becomes 606 and the
            // result is 606 x 1080. The minimum of 2 keeps a very thin picture from vanishing.
            double k = Math.Min(_maxWidth / (double)w, _maxHeight / (double)h);
            w = Math.Max(2, (int)(w * k) & ~1);
            h = Math.Max(2, (int)(h * k) & ~1);
        }
        return new VideoInfo(w, h, rate, duration, audio);
    }

    static double? Rate(string? fraction)
    {
        if (fraction == null) return null;
        var parts = fraction.Split('/');
        if (parts.Length != 2 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) || n <= 0 || m <= 0) return null;
        return n / m;
    }

    IEnumerable<string> Common() => ["-hide_banner", "-loglevel", "error", "-nostdin", "-protocol_whitelist", _protocols, "-i", _input];

    void DecodeFrames(VideoInfo info)
    {
        // The invariant culture keeps the decimal point, whatever the system's language:
        // 30000/1001 becomes "29.97003".
        var rate = info.FrameRate.ToString("0.######", CultureInfo.InvariantCulture);
        // Scaling to the published size gives each raw frame the same byte count, and the fixed
        // output rate lets a frame's time be worked out from its index.
        var p = Start(_ffmpeg, [.. Common(), "-an", "-sn", "-vf", $"scale={info.Width}:{info.Height}",
            "-r", rate, "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1"]);
        var errors = Complaints(p);
        var stream = p.StandardOutput.BaseStream;
        int size = info.Width * info.Height * 4;
        for (long index = 0; ; index++)
        {
            // With no slot free nothing is read, the pipe fills and ffmpeg itself waits, so
            // decoding keeps to the consumer's pace.
            _slots.Wait(_cancel.Token);
            if (!_pool.TryTake(out var buffer) || buffer.Length != size) buffer = new byte[size];
            int got = 0;
            // A pipe may return less than asked for, so reads are repeated until the frame is
            // whole.
            while (got < size)
            {
                int n = stream.Read(buffer, got, size - got);
                if (n <= 0) break;
                got += n;
            }
            if (got < size)
            {
                // The stream ended before a whole frame arrived; the partial one is dropped and
                // its slot returned.
                _slots.Release();
                break;
            }
            _ready.Enqueue(new VideoFrame(buffer, index / info.FrameRate));
        }
        p.WaitForExit();
        // After a cancel the exit code only reflects the kill, so it is not reported.
        if (p.ExitCode != 0 && !_cancel.IsCancellationRequested)
        {
            var why = errors.Result;
            _error = why.Length > 0 ? why : $"ffmpeg ended with code {p.ExitCode}";
        }
    }

    void StartSound(VideoInfo info)
    {
        // Half a second is added to a known duration as a margin: 10 s gives 10.5 x 44100 x 2 =
        // 926,100 floats. An unknown duration reserves the full 300 s.
        double seconds = info.Duration > 0 ? Math.Min(info.Duration + 0.5, MaxSoundSeconds) : MaxSoundSeconds;
        var sound = new float[(int)(seconds * SoundRate) * 2];
        var p = Start(_ffmpeg, [.. Common(), "-vn", "-sn", "-ac", "2", "-ar", SoundRate.ToString(CultureInfo.InvariantCulture),
            "-f", "f32le", "pipe:1"]);
        _ = Complaints(p);
        Sound = sound;
        new Thread(() =>
        {
            try
            {
                var stream = p.StandardOutput.BaseStream;
                var bytes = new byte[16384];
                int carry = 0, at = 0;
                // Here "at" counts floats and "carry" the bytes of a sample cut off by the end of
                // a read. If 10 bytes arrive, two floats are copied, the last 2 bytes move to the
                // front and the next read continues behind them. Once the array is full the loop
                // ends and the finally block stops ffmpeg.
                while (at < sound.Length)
                {
                    int n = stream.Read(bytes, carry, bytes.Length - carry);
                    if (n <= 0) break;
                    n += carry;
                    int whole = n / 4;
                    int take = Math.Min(whole, sound.Length - at);
                    Buffer.BlockCopy(bytes, 0, sound, at * 4, take * 4);
                    at += take;
                    carry = n - whole * 4;
                    if (carry > 0) Array.Copy(bytes, whole * 4, bytes, 0, carry);
                }
            }
            catch (Exception) { /* the picture goes on without the rest of its sound */ }
            finally { Kill(p); }
        }) { IsBackground = true, Name = "video sound" }.Start();
    }

    static void Kill(Process p)
    {
        // The process may exit between the check and the kill, which the handlers below tolerate.
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }

    public void Dispose()
    {
        lock (_processes)
        {
            // Makes a second call do nothing. Cancelling then wakes a decoder waiting for a slot,
            // and killing the processes ends reads that are blocked on their pipes.
            if (_cancel.IsCancellationRequested) return;
            _cancel.Cancel();
            foreach (var p in _processes) { Kill(p); }
            foreach (var p in _processes) p.Dispose();
            _processes.Clear();
        }
    }
}
