/*
 * Turns one scene object's graph values into a bar chart that grows while the scene runs.
 * StartProcess is a routine: it checks every value, instantiates the chart template, then clones
 * the hidden base and slice templates bar by bar, pausing between bars. The chart gets its final
 * position, size, rotation and visibility only after the last bar, and is then appended to the
 * scene's object list. The chart can be destroyed during any pause, so the routine checks that it
 * is alive before going on.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;

namespace Venue.Client.Widgets;

/// <summary>
/// Builds a 3D bar chart for every "visualize" object: one bar a second, each a stack of slices a
/// hundredth of a unit tall, from a tenth of the chart's height for the smallest value to the full
/// height of ten for the largest. All slices of a chart share one material, so they draw together.
/// </summary>
public sealed class BarChartManager : Component
{
    public const float SliceStep = 0.01f;

    public static BarChartManager? instance;

    public string barChartPrefab = Templates.WidgetTemplates.BarChart;
    public sceneObject? visualizeSceneObject;

    protected override void Awake()
    {
        ClaimRuntimeSingleton(ref instance);
    }

    protected override void OnDestroy()
    {
        // Cleared only by the instance that holds the slot, so destroying another manager leaves
        // the registered one in place.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>A chart sized unevenly (wide bars, a shorter height) keeps its labels' proportions.</summary>
    static void KeepTextsUpright(Node chart)
    {
        // Equal factors need no correction, and a zero or negative one is left alone because the
        // factors are divisors below. With a chart scale of (2, 1, 1), m is 1 and the texts are
        // multiplied by (0.5, 1, 1), which cancels the doubled width.
        var k = chart.LocalScale;
        if (k.X <= 0 || k.Y <= 0 || k.Z <= 0 || (k.X == k.Y && k.Y == k.Z)) return;
        float m = MathF.Min(k.X, k.Y);
        foreach (var text in chart.GetComponentsInChildren<TextMesh>(includeInactive: true))
            text.Node.LocalScale *= new Vector3(m / k.X, m / k.Y, m / k.Z);
    }

    public IEnumerator StartProcess(sceneObject s)
    {
        visualizeSceneObject = s;
        DebugController.Log("Bar chart " + s.name + ": " + s.visualize.graphValue.Count + " values");
        var v = s.visualize;
        var labels = v.graphValue.Select(g => g.label ?? "").ToList();
        var values = new List<float>();
        foreach (var g in v.graphValue)
        {
            // One bad value ends the whole chart. The finite check is separate because TryParse
            // also accepts "NaN" and "Infinity", which would spoil the minimum, the maximum and
            // every height taken from them.
            if (!float.TryParse(g.value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
            {
                DebugController.LogWarning("Chart " + s.name + ": the value \"" + g.value + "\" is not a number");
                yield break;
            }
            values.Add(f);
        }
        // Values first: a chart that cannot be drawn leaves no half-built template at the world's origin.
        Templates.WidgetTemplates.Register(Runtime);
        var chart = Runtime.Templates.Instantiate(barChartPrefab);
        if (chart == null) yield break;
        // Owned by the scene from the start: a chart still growing when the visitor leaves goes with the scene.
        SceneManagement.instance?.externalItem.Add(chart);
        Node? baseTemplate = chart.Find("Base"), leftCap = chart.Find("Left Cap"), rightCap = chart.Find("Right cap"), bar = chart.Find("Bar");
        if (baseTemplate == null || leftCap == null || rightCap == null || bar == null) yield break;
        var barColor = WidgetColor.Parse(v.barColor);
        var baseColor = WidgetColor.Parse(v.baseColor);
        var textColor = WidgetColor.Parse(v.textColor);
        var barMaterial = new Material(Shader.Standard, "ChartBar") { Color = barColor };
        var baseMaterial = new Material(Shader.Standard, "ChartBase") { Color = baseColor };
        leftCap.GetComponent<MeshRenderer>()!.SharedMaterial = baseMaterial;
        rightCap.GetComponent<MeshRenderer>()!.SharedMaterial = baseMaterial;
        bar.GetComponent<MeshRenderer>()!.SharedMaterial = barMaterial;

        // Both nodes now serve only as hidden patterns: clones are switched on one by one and take
        // over the scale and shared material set here.
        baseTemplate.SetActive(false);
        bar.SetActive(false);
        bar.LocalScale = new Vector3(2, 2, 2);

        // Together with the wait inside the loop, the first bar appears after two seconds and each
        // later one about a second after the bar before it.
        yield return Wait.Seconds(1);
        for (int i = 0; i < v.graphValue.Count; i++)
        {
            yield return Wait.Seconds(1);
            if (!chart.IsAlive()) yield break;
            var b = Runtime.Instantiate(baseTemplate, chart);
            b.SetActive(true);
            if (b.GetComponentInChildren<TextMesh>(includeInactive: true) is { } label)
            {
                label.Text = labels[i];
                label.Color = textColor;
            }
            b.LocalPosition = new Vector3(0.4f * i, 0, 0);
            b.GetComponent<MeshRenderer>()!.SharedMaterial = baseMaterial;

            float min = values.Min(), max = values.Max(), current = values[i];
            DebugController.LogFormat("Index: {0}, Min: {1}, Max: {2}, Current Value: {3}", i, min, max, current);
            if (current <= min) DebugController.LogWarningFormat("Current value for index {0} is not greater than min: {1}", i, min);
            // Maps the value onto 0 to 1 between the smallest and the largest. For 10, 20 and 30
            // this gives 0, 0.5 and 1; the zero is raised to 0.1 so that the smallest value still
            // has a visible bar, and the heights become 1, 5 and 10.
            float n = (current - min) / (max - min);
            if (n == 0f) n = 0.1f;
            float height = n * 10f;
            if (height > 0f)
            {
                // A height of 5 takes about 500 slices, all created in the same frame, so
                // SliceStep directly sets how many nodes a chart costs.
                for (float h = 0f; h < height; h += SliceStep)
                {
                    var slice = Runtime.Instantiate(bar, b);
                    slice.SetActive(true);
                    slice.LocalPosition = new Vector3(0, h, 0);
                }
            }
            else DebugController.LogWarningFormat("No slices to instantiate for index {0}", i);

            // Slices are added after the base's own children, so the last child is the top slice,
            // and its text carries the value.
            var top = b.GetChild(b.ChildCount - 1);
            if (top.GetComponentInChildren<TextMesh>(includeInactive: true) is { } valueText)
            {
                valueText.Text = current.ToString(CultureInfo.InvariantCulture);
                valueText.Color = textColor;
                // Upright and unstretched above the top slice, whatever the slice's own scale.
                var parentScale = top.LossyScale / chart.LossyScale;
                // Dividing by the slice's scale relative to the chart cancels it. At a relative
                // scale of 2 the text gets a local scale of 0.5 and a local height of 0.125, which
                // is again 0.25 in chart units.
                valueText.Node.LocalScale = new Vector3(1 / parentScale.X, 1 / parentScale.Y, 1 / parentScale.Z);
                valueText.Node.LocalPosition = new Vector3(0, 0.25f / parentScale.Y, -0.036f / parentScale.Z);
                valueText.Node.SetActive(true);
            }
            // The right cap moves out with each bar, half a bar spacing past its centre: after the
            // third bar, at 0.8, it sits at 1.0.
            rightCap.LocalPosition = new Vector3(0.4f * i + 0.2f, 0, 0);
            leftCap.LocalPosition = new Vector3(-0.2f, 0, 0);
            yield return Wait.EndOfFrame;
        }

        if (!chart.IsAlive()) yield break;
        chart.LocalPosition = s.position.ToVector();
        chart.LocalScale = s.size.ToVector();
        chart.LocalEulerAngles = s.rotate is { } r ? new Vector3(r.x, r.y, r.z) : Vector3.Zero;
        KeepTextsUpright(chart);
        chart.SetActive(s.isVisible);
        chart.Name = s.name ?? "";
        if (SceneManagement.instance is { sceneObjects: { } objects } scene)
        {
            // Resize puts a new array into the local variable only, so the result has to be
            // written back to the scene.
            Array.Resize(ref objects, objects.Length + 1);
            objects[^1] = chart;
            scene.sceneObjects = objects;
        }
    }
}
