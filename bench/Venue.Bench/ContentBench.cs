using System.Diagnostics;
using Venue.Server.Content;

namespace Venue.Bench;

/// <summary>The demo venue's build, as the server runs it at first start: whole runs, timed with a stopwatch.</summary>
public static class ContentBench
{
    public static void Run()
    {
        const int runs = 5;
        var times = new List<double>();
        long bytes = 0;
        var files = 0;
        for (var i = 0; i <= runs; i++)
        {
            var folder = Path.Combine(Path.GetTempPath(), "venue-content-bench-" + Guid.NewGuid().ToString("N"));
            try
            {
                var watch = Stopwatch.StartNew();
                DemoContent.WriteTo(folder);
                watch.Stop();
                // The first run pays for the JIT and is reported apart.
                if (i == 0) Console.WriteLine($"content build, first run: {watch.Elapsed.TotalMilliseconds:0} ms");
                else times.Add(watch.Elapsed.TotalMilliseconds);
                var written = Directory.GetFiles(folder, "*", SearchOption.AllDirectories);
                files = written.Length;
                bytes = written.Sum(f => new FileInfo(f).Length);
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        Console.WriteLine($"content build: mean {times.Average():0} ms, best {times.Min():0} ms over {runs} runs; {files} files, {bytes / 1024.0 / 1024.0:0.0} MiB");
    }
}
