using System.Globalization;
using System.Numerics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>
/// A pie of slices from the template's values and colours, built when first enabled. Each slice is a
/// wedge as wide as its share of the whole, turned about the vertical axis so the wedges close the circle.
/// </summary>
public sealed class PieChartGenerator : Component
{
    public float[] values = [];
    public Color[] colors = [];
    public float radius = 1f;
    public float height = 0.2f;
    bool _built;

    protected override void OnEnable()
    {
        if (_built) return;
        _built = true;
        GeneratePieChart();
    }

    public void GeneratePieChart()
    {
        float sum = values.Sum();
        if (!(sum > 0f)) return;
        var turns = SliceRotations(values);
        for (int i = 0; i < values.Length; i++)
        {
            var n = new Node("Slice" + i.ToString(CultureInfo.InvariantCulture), Node)
            {
                LocalScale = new Vector3(radius, height, radius),
                LocalPosition = Vector3.Zero,
                LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turns[i] * MathF.PI / 180f),
            };
            n.AddComponent<MeshFilter>().SharedMesh = Wedge(values[i] / sum * 360f);
            n.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Standard, "PieSlice") { Color = i < colors.Length ? colors[i] : Color.White };
        }
    }

    /// <summary>
    /// The turn of each slice in degrees. Slices follow each other clockwise from the front: a running
    /// total falls by each share of 360, and a slice's middle lies half its share past the total.
    /// </summary>
    public static List<float> SliceRotations(IReadOnlyList<float> values)
    {
        float sum = values.Sum();
        var turns = new List<float>(values.Count);
        float total = 0f;
        foreach (var v in values)
        {
            float share = v / sum;
            turns.Add(total - share * 180f);
            total -= share * 360f;
        }
        return turns;
    }

    /// <summary>A wedge of a unit-radius, unit-high cylinder, centred on the forward axis, <paramref name="degrees"/> wide.</summary>
    public static Mesh Wedge(float degrees)
    {
        int steps = Math.Max(2, (int)MathF.Ceiling(degrees / 6f));
        float half = degrees * MathF.PI / 360f;
        var v = new List<Vector3>();
        var normals = new List<Vector3>();
        var t = new List<int>();
        Vector3 Rim(int k, float y)
        {
            float a = -half + 2 * half * k / steps;
            return new Vector3(MathF.Sin(a), y, MathF.Cos(a));
        }
        int Add(Vector3 p, Vector3 n) { v.Add(p); normals.Add(n); return v.Count - 1; }
        foreach (var (y, up) in new[] { (0.5f, 1f), (-0.5f, -1f) })
        {
            var normal = new Vector3(0, up, 0);
            int centre = Add(new Vector3(0, y, 0), normal);
            for (int k = 0; k < steps; k++)
            {
                int a = Add(Rim(k, y), normal), b = Add(Rim(k + 1, y), normal);
                if (up > 0) t.AddRange([centre, a, b]); else t.AddRange([centre, b, a]);
            }
        }
        for (int k = 0; k < steps; k++)
        {
            var outward = Vector3.Normalize(Rim(k, 0) + Rim(k + 1, 0));
            int a = Add(Rim(k, 0.5f), outward), b = Add(Rim(k + 1, 0.5f), outward), c = Add(Rim(k + 1, -0.5f), outward), d = Add(Rim(k, -0.5f), outward);
            t.AddRange([a, c, b, a, d, c]);
        }
        foreach (var (edge, sign) in new[] { (0, -1f), (steps, 1f) })
        {
            var r = Rim(edge, 0);
            var normal = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, r)) * sign;
            int a = Add(new Vector3(0, 0.5f, 0), normal), b = Add(Rim(edge, 0.5f), normal), c = Add(Rim(edge, -0.5f), normal), d = Add(new Vector3(0, -0.5f, 0), normal);
            if (sign > 0) t.AddRange([a, b, c, a, c, d]); else t.AddRange([a, c, b, a, d, c]);
        }
        var mesh = new Mesh("PieWedge") { Vertices = v.ToArray(), Normals = normals.ToArray() };
        mesh.SetTriangles(t.ToArray(), 0);
        return mesh;
    }
}
