/*
 * Makes a test clip in a temporary folder, then polls a decoder for frames until it ends or fails,
 * and prints the rate; without ffmpeg it prints the reason and stops.
 */
using System.Diagnostics;
using Venue.Engine.Video;

namespace Venue.Bench;

/// <summary>
/// Decodes a 1280 × 720, 30 frames a second clip made with ffmpeg as fast as the pipe gives frames,
/// and reports frames a second against real time.
/// </summary>
public static class VideoBench
{
    public static void Run()
    {
        var factory = new FfmpegVideoDecoderFactory();
        if (!factory.IsAvailable(out var reason)) { Console.WriteLine($"video decode: skipped, {reason}"); return; }
        var dir = Directory.CreateTempSubdirectory("venue-bench-");
        try
        {
            var path = Path.Combine(dir.FullName, "hd.mp4");
            var make = new ProcessStartInfo(FfmpegVideoDecoderFactory.Ffmpeg!) { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-nostdin", "-y", "-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=30:duration=10",
                         "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", path })
                make.ArgumentList.Add(a);
            // Standard error is read to its end before the wait: a full pipe would block ffmpeg,
            // and the wait would never return.
            using (var p = Process.Start(make)!) { p.StandardError.ReadToEnd(); p.WaitForExit(); }
            VideoInput.AllowFolder(dir.FullName);
            VideoInput.TryResolve(path, out var input, out var protocols, out _);

            var sw = Stopwatch.StartNew();
            // Disposed when the try block is left, before the finally deletes the folder that
            // holds the clip.
            using var decoder = factory.Open(input, protocols, withSound: false);
            int frames = 0;
            double first = 0;
            while (!decoder.Ended && decoder.Error == null)
            {
                if (!decoder.TryTakeFrame(out var f)) { Thread.Sleep(0); continue; }
                if (frames++ == 0) first = sw.Elapsed.TotalSeconds;
                decoder.Recycle(f!);
            }
            double seconds = sw.Elapsed.TotalSeconds;
            // The wait for the first frame covers starting up, so it is left out: 300 frames make
            // 299 intervals after it. The floor of 1e-6 avoids dividing by zero.
            double fps = (frames - 1) / Math.Max(1e-6, seconds - first);
            Console.WriteLine($"video decode 1280x720 (10 s at 30 fps): {frames} frames in {seconds:F2} s, first after {first * 1000:F0} ms, {fps:F0} frames a second = {fps / 30:F1} x real time{(decoder.Error != null ? ", error: " + decoder.Error : "")}");
        }
        finally { dir.Delete(true); }
    }
}
