/*
 * Builds one UI tree in its own runtime and measures the UI system's LateUpdate on it, apart from
 * the rest of a frame, and text layout on a fixed paragraph. Setup must run first, as the
 * benchmark methods rely on the fields it fills: BenchmarkDotNet calls it through its attribute,
 * while Quick calls it by hand and times the same methods with a stopwatch.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Venue.Engine.Input;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Text;
using Venue.Engine.UI;

namespace Venue.Bench;

/// <summary>
/// The UI's share of a frame: a 1920 x 1080 screen of 2,000 elements (100 rows of 19 cells under
/// layout groups) with 200 labels, laid out and turned into the canvas mesh; once with the labels
/// unchanged and once with every label's text changing each frame. Text alone: a 1,000-character
/// paragraph of Latin and Arabic, shaped and laid out cold (no shaping cache) and warm.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    Runtime _rt = null!;
    UISystem _ui = null!;
    readonly List<Label> _labels = new();
    int _frame;
    string _paragraph = "";

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime();
        InputState.Current.ReportScreenSize(new Vector2(1920, 1080));
        var canvas = UiBuilder.Canvas("Screen");
        var list = UiBuilder.Fill("List", canvas.Node);
        var column = list.Node.AddComponent<VerticalLayoutGroup>();
        column.ChildControlWidth = column.ChildControlHeight = true;
        column.Spacing = 1;
        // The count starts at 1 for the list and takes in rows and cells. After 99 rows it stands
        // at 1,981, so the last row has room for 18 cells and the total is exactly 2,000.
        int elements = 1;
        for (int r = 0; r < 100; r++)
        {
            var row = new Node("Row" + r, list.Node);
            row.AddComponent<RectTransform>();
            var h = row.AddComponent<HorizontalLayoutGroup>();
            h.ChildControlWidth = h.ChildControlHeight = true;
            h.Spacing = 2;
            row.AddComponent<Image>().Color = new Color(0.9f, 0.9f, 0.95f, 1f);
            elements++;
            for (int c = 0; c < 19 && elements < 2000; c++, elements++)
            {
                var cell = new Node("Cell" + c, row);
                cell.AddComponent<RectTransform>();
                if (c < 2)
                {
                    var label = cell.AddComponent<Label>();
                    label.Text = c == 0 ? $"Item {r} العنصر" : $"Score {r * 7}";
                    label.FontSize = 9;
                    label.Color = Color.Black;
                    _labels.Add(label);
                }
                else cell.AddComponent<Image>().Color = new Color(c / 19f, 0.5f, 0.8f, 1f);
            }
        }
        // Stepped before any timing, so the benchmarks start from a tree that has already been
        // through whole frames.
        _rt.Step(3);
        _ui = UISystem.Of(_rt);

        var sb = new StringBuilder();
        string[] words = ["Welcome", "to", "the", "venue", "مرحبا", "بكم", "في", "القاعة", "2024", "visitors,", "اردو", "ہے"];
        for (int i = 0; sb.Length < 1000; i++) sb.Append(words[i % words.Length]).Append(' ');
        // The loop overshoots 1,000 by at most one word and its space; the cut makes the length
        // exact, even in mid-word.
        _paragraph = sb.ToString()[..1000];
    }

    [Benchmark]
    public void Layout_and_mesh_2000_elements_200_labels()
    {
        _rt.MakeCurrent();
        _ui.LateUpdate();
    }

    [Benchmark]
    public void Layout_and_mesh_with_200_labels_changing()
    {
        _rt.MakeCurrent();
        // The count goes up with each call, so the labels get a text other than the one this
        // method set before.
        _frame++;
        foreach (var l in _labels) l.Text = "Score " + _frame.ToString(CultureInfo.InvariantCulture);
        _ui.LateUpdate();
    }

    [Benchmark]
    public TextLayoutResult Shape_1000_characters_cold()
    {
        // Clearing is part of the measured time; without it, later runs would find the shaping
        // done by the first.
        TextShaper.ClearCache();
        return TextLayout.Layout(_paragraph, new TextSettings { FontSize = 18 }, 600, 10_000);
    }

    [Benchmark]
    public TextLayoutResult Shape_1000_characters_warm() => TextLayout.Layout(_paragraph, new TextSettings { FontSize = 18 }, 600, 10_000);

    public static void Quick()
    {
        var b = new UiBench();
        b.Setup();
        Time("UI: layout + mesh, 2,000 elements, 200 labels", 200, b.Layout_and_mesh_2000_elements_200_labels);
        var canvas0 = b._ui.Canvases[0];
        Time("UI: layout alone", 200, () => b._ui.LayoutCanvas(canvas0));
        // Comes after the runs with unchanged labels because it overwrites their texts.
        Time("UI: layout + mesh, 200 labels changing text", 200, b.Layout_and_mesh_with_200_labels_changing);
        Time("Text: 1,000 characters shaped and laid out, cold", 100, () => b.Shape_1000_characters_cold());
        Time("Text: 1,000 characters laid out, warm", 200, () => b.Shape_1000_characters_warm());
        var atlas = GlyphAtlas.Shared;
        Console.WriteLine($"Glyph atlas: {atlas.GlyphCount} glyphs on {atlas.Pages.Count} page(s); quads this frame: {b.QuadCount}");
    }

    /// <summary>
    /// Adds up the quads as the last mesh build left them in each canvas.
    /// </summary>
    int QuadCount => _ui.Canvases.Sum(c => c.Mesh.QuadCount);

    /// <summary>
    /// Five untimed runs come first, for JIT compilation and caches; the mean covers only the timed
    /// ones.
    /// </summary>
    static void Time(string label, int runs, Action a)
    {
        for (int i = 0; i < 5; i++) a();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < runs; i++) a();
        Console.WriteLine($"{label}: {sw.Elapsed.TotalMilliseconds / runs:F3} ms");
    }
}
