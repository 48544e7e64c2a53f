using System.Diagnostics;
using System.Globalization;

namespace Venue.Engine.Video;

/// <summary>
/// Captures the screen or a camera with the ffmpeg program as JPEG pictures at a modest rate and width:
/// ffmpeg writes one JPEG after another to a pipe, and each whole picture is handed to <see cref="Picture"/>
/// on the capture's own thread. Arguments are passed as a list, never through a shell.
/// </summary>
public sealed class PictureCapture : IDisposable
{
    public const int DefaultRate = 5, DefaultWidth = 640;
    const int MaxPictureBytes = 512 * 1024;

    readonly Process _process;
    volatile bool _stopped;

    /// <summary>A whole JPEG picture (capture thread).</summary>
    public event Action<byte[]>? Picture;

    /// <summary>Why the capture ended, when it did not end by <see cref="Dispose"/>.</summary>
    public string? Error { get; private set; }

    PictureCapture(string ffmpeg, IEnumerable<string> input, int rate, int width)
    {
        var start = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-nostdin" }) start.ArgumentList.Add(a);
        foreach (var a in input) start.ArgumentList.Add(a);
        foreach (var a in new[]
        {
            "-an", "-vf", $"fps={rate.ToString(CultureInfo.InvariantCulture)},scale='min({width.ToString(CultureInfo.InvariantCulture)},iw)':-2",
            "-c:v", "mjpeg", "-q:v", "7", "-f", "image2pipe", "-",
        }) start.ArgumentList.Add(a);
        _process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        _process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) Error = e.Data; };
        _process.BeginErrorReadLine();
        new Thread(Read) { IsBackground = true, Name = "picture capture" }.Start();
    }

    /// <summary>The X display's whole screen (the DISPLAY of this process when none is given).</summary>
    public static PictureCapture? Screen(out string? error, string? display = null, int rate = DefaultRate, int width = DefaultWidth)
    {
        display ??= Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (display.Length == 0) { error = "there is no X display to capture"; return null; }
        return Start(["-f", "x11grab", "-draw_mouse", "1", "-framerate", rate.ToString(CultureInfo.InvariantCulture), "-i", display], rate, width, out error);
    }

    /// <summary>The first video4linux camera when there is one, else the stand-in clip played in a loop.</summary>
    public static PictureCapture? Camera(string standInClip, out string? error, int rate = DefaultRate, int width = DefaultWidth)
    {
        const string device = "/dev/video0";
        if (OperatingSystem.IsLinux() && File.Exists(device))
            return Start(["-f", "v4l2", "-framerate", rate.ToString(CultureInfo.InvariantCulture), "-i", device], rate, width, out error);
        if (!File.Exists(standInClip)) { error = "no camera and no stand-in clip"; return null; }
        return Start(["-re", "-stream_loop", "-1", "-i", standInClip], rate, width, out error);
    }

    static PictureCapture? Start(string[] input, int rate, int width, out string? error)
    {
        error = null;
        var ffmpeg = FfmpegVideoDecoderFactory.Ffmpeg;
        if (ffmpeg == null) { error = "the ffmpeg program is not installed"; return null; }
        try
        {
            return new PictureCapture(ffmpeg, input, rate, width);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            error = "ffmpeg did not start: " + e.Message;
            return null;
        }
    }

    void Read()
    {
        var stream = _process.StandardOutput.BaseStream;
        var buffer = new byte[64 * 1024];
        var picture = new MemoryStream();
        int last = -1;
        try
        {
            int n;
            while (!_stopped && (n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                for (int i = 0; i < n; i++)
                {
                    int b = buffer[i];
                    // A picture runs from its start marker (FF D8) to its end marker (FF D9); ffmpeg's JPEGs carry no thumbnail.
                    if (picture.Length == 0 && !(last == 0xFF && b == 0xD8)) { last = b; continue; }
                    if (picture.Length == 0) picture.WriteByte(0xFF);
                    picture.WriteByte((byte)b);
                    if (last == 0xFF && b == 0xD9 && picture.Length > 4)
                    {
                        Picture?.Invoke(picture.ToArray());
                        picture.SetLength(0);
                        b = -1;
                    }
                    else if (picture.Length > MaxPictureBytes) picture.SetLength(0);
                    last = b;
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The process went away.
        }
        if (!_stopped) Error ??= "the capture ended";
        Ended = true;
    }

    /// <summary>The capture has ended (stopped, or ffmpeg failed or exited).</summary>
    public bool Ended { get; private set; }

    public void Dispose()
    {
        _stopped = true;
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Already gone.
        }
        _process.Dispose();
    }
}
