/*
 * Compares the time of the engine's model import with that of the glTF library reading the same
 * bytes. Run picks the sample files, then either measures each one or, with "--loop", imports it
 * repeatedly for a given number of seconds. Measure warms both paths, times them in turn within
 * each run and keeps one figure per run, from which the closing ranges and medians are made.
 * Samples are held in memory, so disk reads stay out of the timings.
 */
using System.Diagnostics;
using System.Globalization;
using SharpGLTF.Schema2;
using Venue.Engine.Models;
using Venue.Server.Content;

namespace Venue.Bench;

/// <summary>
/// Model import against the glTF reader's own work on the same files, in the same process, run after run:
/// (a) the reader: the model parsed and every accessor's values and every image's bytes read out;
/// (b) our import into engine meshes, materials, textures and clips (processor side). Each run prints both,
/// their ratio, and our import's allocations; the end prints ranges. The files are the demo content's:
/// its largest textured model, the one with most images, a demo avatar (skin and clips), and the 6.5 MB grid.
/// "--runs N" (default 15), "--file NAME" for one file only.
/// </summary>
public static class ImportBench
{
    /// <summary>
    /// Record equality compares the array by reference, so two samples are equal only if they share
    /// the same name and the same array instance.
    /// </summary>
    sealed record Sample(string Name, byte[] Bytes);

    public static void Run(string[] args)
    {
        int runs = Option(args, "--runs", 15);
        string? only = OptionText(args, "--file");
        var files = Files();
        Console.WriteLine($"import bench: {Environment.ProcessorCount} cores, load {Load()}, {runs} runs per file");
        // A positive value is a number of seconds and replaces the measuring runs for the chosen
        // files.
        int loop = Option(args, "--loop", 0);
        foreach (var f in files)
        {
            if (only != null && !f.Name.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
            if (loop > 0) Loop(f, loop);
            else Measure(f, runs);
        }
        Console.WriteLine($"load at the end {Load()}");
    }

    static List<Sample> Files()
    {
        // The process id keeps benchmarks running side by side out of each other's folder.
        var root = Path.Combine(Path.GetTempPath(), $"venue-import-bench-{Environment.ProcessId}");
        try
        {
            DemoContent.WriteTo(root);
            // ToList reads each file once. With a lazy query the searches below would load fresh
            // arrays each time, and the comparison of images with largest would never find them
            // equal.
            var models = Directory.GetFiles(root, "*.glb", SearchOption.AllDirectories)
                .Select(p => new Sample(Path.GetFileNameWithoutExtension(p), File.ReadAllBytes(p)))
                .ToList();
            var largest = models.Where(m => Images(m.Bytes) > 0).MaxBy(m => m.Bytes.Length)!;
            // Tuples compare left to right, so the image count decides and the size only breaks
            // ties: (3, 200) beats (2, 900).
            var images = models.MaxBy(m => (Images(m.Bytes), m.Bytes.Length))!;
            var avatar = models.First(m => m.Name == Path.GetFileNameWithoutExtension(DemoAvatars.ModelPath(DemoAvatars.All[0].Id)));
            if (Environment.GetEnvironmentVariable("IMPORT_BENCH_LIST") == "1")
                foreach (var m in models.OrderByDescending(m => m.Bytes.Length)) Console.WriteLine($"  {m.Name} {m.Bytes.Length} bytes, {Images(m.Bytes)} images");
            var list = new List<Sample> { largest };
            // One model may win both searches, and it is then measured only once.
            if (images != largest) list.Add(images);
            list.Add(avatar);
            list.Add(new Sample("grid", RenderBench.BigGlb(out _)));
            return list;
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// Parses the whole file just to count, so it is used for choosing samples and not inside a
    /// timed span.
    /// </summary>
    static int Images(byte[] glb) => ModelRoot.ParseGLB(new ArraySegment<byte>(glb), Settings).LogicalImages.Count;

    /// <summary>
    /// Shared by the parses here, so the reader's figure contains no validation time.
    /// </summary>
    static readonly ReadSettings Settings = new() { Validation = SharpGLTF.Validation.ValidationMode.Skip };

    static void Measure(Sample f, int runs)
    {
        var probe = ModelRoot.ParseGLB(new ArraySegment<byte>(f.Bytes), Settings);
        // Counted per primitive: one without positions adds 0, and an accessor shared by two
        // primitives counts twice.
        int vertices = probe.LogicalMeshes.SelectMany(m => m.Primitives).Sum(p => p.GetVertexAccessor("POSITION")?.Count ?? 0);
        Console.WriteLine();
        Console.WriteLine($"{f.Name}: {f.Bytes.Length / 1e6:0.00} MB, {probe.LogicalMeshes.Count} meshes, {vertices} vertices, " +
            $"{probe.LogicalImages.Count} images, {probe.LogicalSkins.Count} skins, {probe.LogicalAnimations.Count} clips");

        // Warm both paths (JIT, pools) before anything is timed.
        for (int i = 0; i < 3; i++) { Reader(f.Bytes); ModelImporter.Import(f.Bytes, f.Name); }

        var parser = new List<double>();
        var ours = new List<double>();
        // The ratio is taken within each run, so a slow spell of the machine tends to affect both
        // sides of it.
        var ratio = new List<double>();
        var cpu = new List<double>();
        var alloc = new List<double>();
        var decodeSerial = new List<double>();
        var parse = new List<double>();
        var proc = Process.GetCurrentProcess();
        for (int r = 0; r < runs; r++)
        {
            // Collecting first keeps garbage left by earlier work from being charged to the
            // reader. The same is done before the import.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var sw = Stopwatch.StartNew();
            Reader(f.Bytes);
            double a = sw.Elapsed.TotalMilliseconds;

            GC.Collect();
            GC.WaitForPendingFinalizers();
            // Refresh drops what the Process object has cached, so the processor time read next is
            // current.
            proc.Refresh();
            var cpu0 = proc.TotalProcessorTime;
            // Counts allocations on all threads, so the difference includes work that the import
            // hands to others.
            long bytes0 = GC.GetTotalAllocatedBytes(precise: true);
            sw.Restart();
            ModelImporter.Import(f.Bytes, f.Name);
            double b = sw.Elapsed.TotalMilliseconds;
            long bytes1 = GC.GetTotalAllocatedBytes(precise: true);
            proc.Refresh();
            // Processor time is summed over the process's threads and can exceed the elapsed time
            // when several work at once.
            double c = (proc.TotalProcessorTime - cpu0).TotalMilliseconds;

            // Parsing and serial decoding are timed only to help explain the figures; neither
            // enters the ratio.
            sw.Restart();
            ModelRoot.ParseGLB(new ArraySegment<byte>(f.Bytes), Settings);
            double p = sw.Elapsed.TotalMilliseconds;
            double d = DecodeAllSerially(probe);

            parser.Add(a); ours.Add(b); ratio.Add(b / a); cpu.Add(c); alloc.Add((bytes1 - bytes0) / 1e6); parse.Add(p); decodeSerial.Add(d);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  run {r + 1,2}: reader {a,7:0.00} ms  import {b,7:0.00} ms  ratio {b / a,5:0.00}  import cpu {c,6:0.0} ms  allocated {(bytes1 - bytes0) / 1e6,6:0.0} MB  | parse alone {p,6:0.00} ms  images decoded on one thread {d,6:0.00} ms"));
        }
        // Bytes / 1000 / milliseconds equals megabytes per second: 6,500,000 bytes in 50 ms gives
        // 130.
        Console.WriteLine($"  reader  {Range(parser)} ms ({f.Bytes.Length / 1e3 / Median(parser):0} MB/s)");
        Console.WriteLine($"  import  {Range(ours)} ms ({f.Bytes.Length / 1e3 / Median(ours):0} MB/s), processor {Range(cpu)} ms, allocated {Range(alloc)} MB");
        Console.WriteLine($"  ratio   {Range(ratio, "0.00")} (goal 1.5 or less)");
        Console.WriteLine($"  parse alone {Range(parse)} ms, images decoded one after another {Range(decodeSerial)} ms");
    }

    /// <summary>Our import alone, over and over for a sampling profiler.</summary>
    static void Loop(Sample f, int seconds)
    {
        var sw = Stopwatch.StartNew();
        int n = 0;
        // The clock is checked between imports, so the last one may run past the limit. The mean
        // therefore divides the real elapsed time, not the requested seconds.
        while (sw.Elapsed.TotalSeconds < seconds) { ModelImporter.Import(f.Bytes, f.Name); n++; }
        Console.WriteLine($"{f.Name}: {n} imports in {seconds} s, {sw.Elapsed.TotalMilliseconds / n:0.00} ms each");
    }

    /// <summary>The reader's own parse and extraction: every accessor's values and every image's bytes.</summary>
    static double Reader(byte[] bytes)
    {
        var model = ModelRoot.ParseGLB(new ArraySegment<byte>(bytes), Settings);
        // Adding something from each value gives the reads a use, so the extraction has to be
        // carried out.
        double sum = 0;
        foreach (var a in model.LogicalAccessors)
        {
            switch (a.Dimensions)
            {
                case DimensionType.SCALAR: foreach (var v in a.AsScalarArray()) sum += v; break;
                case DimensionType.VEC2: foreach (var v in a.AsVector2Array()) sum += v.X; break;
                case DimensionType.VEC3: foreach (var v in a.AsVector3Array()) sum += v.X; break;
                case DimensionType.VEC4: foreach (var v in a.AsVector4Array()) sum += v.X; break;
                case DimensionType.MAT4: foreach (var v in a.AsMatrix4x4Array()) sum += v.M11; break;
                // Other shapes add only the byte count of their buffer view; their values are not
                // read out one by one.
                default: sum += a.SourceBufferView.Content.Count; break;
            }
        }
        foreach (var image in model.LogicalImages)
        {
            var content = image.Content.Content.Span;
            // Touches the last byte of the image; an empty one adds 0.
            sum += content.Length > 0 ? content[^1] : 0;
        }
        return sum;
    }

    static double DecodeAllSerially(ModelRoot model)
    {
        var sw = Stopwatch.StartNew();
        foreach (var image in model.LogicalImages) Venue.Engine.Rendering.Texture.Decode(image.Content.Content.Span, out _);
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Needs at least one value. With 15 values it takes the eighth smallest; with an even count it
    /// takes the upper of the middle two, such as the third of four.
    /// </summary>
    static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);

    static string Range(List<double> v, string format = "0.00") => string.Create(CultureInfo.InvariantCulture,
        $"{v.Min().ToString(format, CultureInfo.InvariantCulture)}-{v.Max().ToString(format, CultureInfo.InvariantCulture)} (median {Median(v).ToString(format, CultureInfo.InvariantCulture)})");

    static string Load()
    {
        // The first field is the one-minute load average. On systems without this path the read
        // throws a kind of IOException and the result is "unknown".
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
    }

    static int Option(string[] args, string name, int fallback)
    {
        // The value is the argument right after the name. A missing name, a name standing last or
        // a value that is not an integer gives the fallback.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    static string? OptionText(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
