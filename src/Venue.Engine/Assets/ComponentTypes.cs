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

    /// <summary>Sets public fields and settable properties named in <paramref name="fields"/>; values of the wrong shape are skipped with a warning.</summary>
    internal static void SetFields(Component component, JsonObject fields, string where)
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
            if (memberType == null || !Settable(memberType))
            {
                EngineLog.Warning($"{where}: {type.Name} has no settable field '{name}'");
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

    // Scene references and callbacks cannot come from data.
    static bool Settable(Type t) =>
        !typeof(Node).IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t);
}
