using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json.Nodes;
using Venue.Engine.Diagnostics;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;

namespace Venue.Engine.Assets;

/// <summary>
/// The component types a template may name. A package is data: it can only attach components the
/// program registered here, never load code of its own.
/// </summary>
public static class ComponentTypes
{
    static readonly ConcurrentDictionary<string, Type> ByName = new(StringComparer.Ordinal);

    public static void Register<T>(string? name = null) where T : Component, new() => ByName[name ?? typeof(T).Name] = typeof(T);

    public static Type? Find(string name) => ByName.TryGetValue(name, out var t) ? t : null;

    /// <summary>The field value that points at a node of the same template: {"$node": "path/from/root"} ("" is the root).</summary>
    public const string NodeReferenceKey = "$node";

    /// <summary>
    /// Sets public fields and settable properties named in <paramref name="fields"/>; values of the
    /// wrong shape are skipped with a warning. Fields holding a node or a component (or an array or
    /// list of them) take references into the template; those are set by <paramref name="references"/>
    /// once the whole tree is built.
    /// </summary>
    internal static void SetFields(Component component, JsonObject fields, string where, List<Action<Node>> references)
    {
        var type = component.GetType();
        foreach (var (name, value) in fields)
        {
            var member = (MemberInfo?)type.GetField(name, BindingFlags.Public | BindingFlags.Instance)
                         ?? type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
            Type? memberType = member switch
            {
                FieldInfo f when !f.IsInitOnly => f.FieldType,
                PropertyInfo p when p.CanWrite && p.GetIndexParameters().Length == 0 => p.PropertyType,
                _ => null,
            };
            if (memberType == null || typeof(Delegate).IsAssignableFrom(memberType))
            {
                EngineLog.Warning($"{where}: {type.Name} has no settable field '{name}'");
                continue;
            }
            if (ReferenceElement(memberType) is { } element)
            {
                var set = member is FieldInfo rf ? (Action<object?>)(v => rf.SetValue(component, v)) : v => ((PropertyInfo)member!).SetValue(component, v);
                if (Reference(value, memberType, element, set, $"{where}: field '{name}' of {type.Name}") is { } resolve) references.Add(resolve);
                continue;
            }
            try
            {
                var v = value == null ? null : Json.FromJson(value.ToJsonString(), memberType);
                if (member is FieldInfo fi) fi.SetValue(component, v); else ((PropertyInfo)member!).SetValue(component, v);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidCastException or TargetInvocationException)
            {
                EngineLog.Warning($"{where}: field '{name}' of {type.Name} not set: {e.Message}");
            }
        }
    }

    static bool IsSceneType(Type t) => typeof(Node).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    // The node or component type a field refers to: itself, or the element of an array or list.
    static Type? ReferenceElement(Type t)
    {
        if (IsSceneType(t)) return t;
        if (t.IsArray && IsSceneType(t.GetElementType()!)) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsSceneType(t.GetGenericArguments()[0])) return t.GetGenericArguments()[0];
        return null;
    }

    static Action<Node>? Reference(JsonNode? value, Type memberType, Type element, Action<object?> set, string where)
    {
        var paths = new List<string?>();
        if (value is JsonArray array && memberType != element) foreach (var v in array) paths.Add(PathOf(v));
        else if (memberType == element) paths.Add(PathOf(value));
        if (paths.Count == 0 || paths.Contains(null))
        {
            EngineLog.Warning($"{where}: a reference is written {{\"{NodeReferenceKey}\": \"path\"}}");
            return null;
        }
        return root =>
        {
            var targets = paths.Select(p => Resolve(root, p!, element, where)).ToList();
            if (memberType == element) { set(targets[0]); return; }
            if (memberType.IsArray)
            {
                var a = Array.CreateInstance(element, targets.Count);
                for (int i = 0; i < targets.Count; i++) a.SetValue(targets[i], i);
                set(a);
                return;
            }
            var list = (System.Collections.IList)Activator.CreateInstance(memberType)!;
            foreach (var t in targets) list.Add(t);
            set(list);
        };
    }

    static string? PathOf(JsonNode? v) =>
        v is JsonObject o && o[NodeReferenceKey] is JsonValue p && p.TryGetValue<string>(out var path) ? path : null;

    static object? Resolve(Node root, string path, Type element, string where)
    {
        var node = path.Length == 0 ? root : root.Find(path);
        object? target = node == null ? null : element == typeof(Node) || element.IsInstanceOfType(node) ? node : node.GetComponent(element);
        if (target == null) EngineLog.Warning($"{where}: '{path}' is not a {element.Name} of the template");
        return target;
    }
}
