using System.Numerics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>
/// Plants a grass blade on every vertex of the model's mesh, each turned and sized at random, swaying
/// in the wind; one colour for all, or three colours shared out by their fractions in shuffled order.
/// The blades share one material per colour, so they draw together.
/// </summary>
public sealed class AddGrassOnVertex : Component
{
    public Node? grassPrefab;
    public readonly List<Node> spawnedObjects = new();
    public float normalizationOffset = -0.1f;
    public float margin = -0.1f;
    public float minScale = 0.1f;
    public float maxScale = 2f;
    public float randomRotation = 180f;
    public float windSpeed = 1f;
    public float windScale = 0.1f;
    public Color albedo = Color.White;
    public Color color1 = Color.White, color2 = Color.White, color3 = Color.White;
    public float percentage1, percentage2, percentage3;
    public bool setColorProbability;
    /// <summary>The random source of placement and shuffling; tests may set a seeded one.</summary>
    public Random random = new();

    public void SpawnGrassOnMeshVertex()
    {
        if (grassPrefab == null) return;
        var filter = Node.GetComponentInChildren<MeshFilter>(includeInactive: true);
        var baseNode = Node.GetComponentInChildren<MeshRenderer>(includeInactive: true)?.Node;
        if (filter?.SharedMesh is not { } mesh || baseNode == null) return;
        var bounds = mesh.Bounds;
        var vertices = mesh.Vertices;
        int n = vertices.Length;
        var colours = setColorProbability ? ShuffledColours(n) : null;
        // A negative margin widens the box: with the default every vertex, a flat lawn's too, lies inside.
        var inner = bounds.Extents - new Vector3(margin);
        var basePosition = baseNode.Position;
        var materials = new Dictionary<Color, Material>();
        foreach (var v in vertices)
        {
            var fromCentre = v - bounds.Center;
            if (MathF.Abs(fromCentre.X) >= inner.X || MathF.Abs(fromCentre.Y) >= inner.Y || MathF.Abs(fromCentre.Z) >= inner.Z) continue;
            var d = fromCentre.Length() > 1e-5f ? Vector3.Normalize(fromCentre) : Vector3.Zero;
            var blade = Runtime.Instantiate(grassPrefab, v + basePosition + d * normalizationOffset, Quaternion.Identity);
            blade.LocalRotation = Venue.Engine.Scene.Coordinates.Euler(0, Range(0, randomRotation), 0);
            blade.LocalScale = new Vector3(Range(minScale, maxScale));
            var colour = colours != null ? colours[spawnedObjects.Count] : albedo;
            if (blade.GetComponentInChildren<Renderer>(includeInactive: true) is { SharedMaterial: { } template } renderer)
            {
                if (!materials.TryGetValue(colour, out var material))
                {
                    material = new Material(template) { Name = template.Name + " " + colour };
                    material.SetFloat("_Speed", windSpeed);
                    material.SetFloat("_Scale", windScale);
                    // In three-colour mode every blade takes its colour from the list; otherwise from the albedo.
                    material.SetColor("_Albedo", colour);
                    material.Color = colour;
                    materials[colour] = material;
                }
                renderer.SharedMaterial = material;
            }
            blade.SetParent(baseNode, keepWorldPose: true);
            spawnedObjects.Add(blade);
        }
    }

    /// <summary>
    /// <paramref name="n"/> colours: <see cref="color1"/> for the first fraction, then <see cref="color2"/>,
    /// then <see cref="color3"/> for the rest, shuffled (each entry swapped with one at random below it).
    /// </summary>
    public Color[] ShuffledColours(int n)
    {
        var list = new Color[n];
        for (int i = 0; i < n; i++)
            list[i] = i < percentage1 * n ? color1 : i < (percentage1 + percentage2) * n ? color2 : color3;
        for (int k = n; k >= 2; k--)
        {
            int j = random.Next(k);
            (list[j], list[k - 1]) = (list[k - 1], list[j]);
        }
        return list;
    }

    float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    protected override void OnDisable() => Clear();

    protected override void OnDestroy() => Clear();

    void Clear()
    {
        foreach (var blade in spawnedObjects)
            if (blade.IsAlive()) Runtime.Destroy(blade);
        spawnedObjects.Clear();
    }
}
