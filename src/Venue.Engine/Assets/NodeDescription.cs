using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Venue.Engine.Assets;

/// <summary>
/// A node tree as data, the form templates take inside a package: name, active flag, layer, tag,
/// local pose (rotation as Euler degrees), an optional model asset of the same package built
/// under the node, components by registered type name with their field values, and children.
/// </summary>
public sealed class NodeDescription
{
    public string Name = "";
    public bool Active = true;
    public int Layer;
    public string Tag = "";
    public Vector3 Position;
    public Vector3 Rotation;
    public Vector3 Scale = Vector3.One;
    /// <summary>Name of a model asset in the same package whose tree is built under this node; empty for none.</summary>
    public string Model = "";
    public List<ComponentDescription> Components = new();
    public List<NodeDescription> Children = new();

    public NodeDescription() { }
    public NodeDescription(string name) => Name = name;

    public NodeDescription Child(NodeDescription child) { Children.Add(child); return this; }

    /// <summary>A field value pointing at a node of the same template (a path from its root; "" for the root), or at a component there for a component field.</summary>
    public static JsonObject Ref(string path) => new() { [ComponentTypes.NodeReferenceKey] = path };

    public NodeDescription With(string componentType, JsonObject? fields = null)
    {
        Components.Add(new ComponentDescription(componentType, fields ?? new JsonObject()));
        return this;
    }

    public string ToJson() => ToNode(this).ToJsonString(new JsonSerializerOptions { WriteIndented = true });

    /// <summary>Reads a description; throws <see cref="FormatException"/> for text that is not a node tree.</summary>
    public static NodeDescription FromJson(string json)
    {
        JsonNode? root;
        try { root = Serialization.Json.Parse(json); }
        catch (JsonException e) { throw new FormatException("Template is not JSON: " + e.Message, e); }
        if (root is not JsonObject o) throw new FormatException("Template is not a JSON object.");
        return Read(o, 0);
    }

    static JsonObject ToNode(NodeDescription d)
    {
        var o = new JsonObject
        {
            ["name"] = d.Name,
            ["active"] = d.Active,
            ["layer"] = d.Layer,
            ["tag"] = d.Tag,
            ["position"] = Vec(d.Position),
            ["rotation"] = Vec(d.Rotation),
            ["scale"] = Vec(d.Scale),
            ["model"] = d.Model,
        };
        var components = new JsonArray();
        foreach (var c in d.Components)
            components.Add(new JsonObject { ["type"] = c.Type, ["fields"] = c.Fields.DeepClone() });
        o["components"] = components;
        var children = new JsonArray();
        foreach (var c in d.Children) children.Add(ToNode(c));
        o["children"] = children;
        return o;
    }

    static JsonArray Vec(Vector3 v) => new(v.X, v.Y, v.Z);

    const int MaxDepth = 48;

    static NodeDescription Read(JsonObject o, int depth)
    {
        if (depth > MaxDepth) throw new FormatException("Template nests too deeply.");
        var d = new NodeDescription
        {
            Name = Text(o["name"]),
            Active = o["active"] is JsonValue a && a.TryGetValue<bool>(out var active) ? active : true,
            Layer = o["layer"] is JsonValue l && l.TryGetValue<int>(out var layer) ? layer : 0,
            Tag = Text(o["tag"]),
            Position = ReadVec(o["position"], Vector3.Zero),
            Rotation = ReadVec(o["rotation"], Vector3.Zero),
            Scale = ReadVec(o["scale"], Vector3.One),
            Model = Text(o["model"]),
        };
        if (o["components"] is JsonArray cs)
            foreach (var c in cs)
                if (c is JsonObject co && Text(co["type"]) is { Length: > 0 } type)
                    d.Components.Add(new ComponentDescription(type, co["fields"] is JsonObject f ? (JsonObject)f.DeepClone() : new JsonObject()));
        if (o["children"] is JsonArray ch)
            foreach (var c in ch)
                if (c is JsonObject child) d.Children.Add(Read(child, depth + 1));
        return d;
    }

    static string Text(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    static Vector3 ReadVec(JsonNode? n, Vector3 fallback)
    {
        if (n is not JsonArray a || a.Count != 3) return fallback;
        var f = new float[3];
        for (int i = 0; i < 3; i++)
        {
            if (a[i] is not JsonValue v) return fallback;
            if (v.TryGetValue<double>(out var d)) f[i] = (float)d;
            else if (v.TryGetValue<string>(out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var p)) f[i] = p;
            else return fallback;
        }
        return new Vector3(f[0], f[1], f[2]);
    }
}

/// <summary>A component of a template node: a registered type name and its public field values.</summary>
public sealed record ComponentDescription(string Type, JsonObject Fields);
