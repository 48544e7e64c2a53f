/*
 * Converts between .NET objects and JSON text in two separate ways. Writing goes through
 * System.Text.Json with options that put members in declaration order. Typed reading parses the
 * text to a JsonDocument, then Read picks a reader by target type and recurses through
 * ReadObjectInto, ReadStruct, ReadItems and ReadDictionary; a reader that returns false makes its
 * caller keep a default or drop the item. FillMissing and Create then supply the nested objects
 * the text did not give. The shared state is the serializer options, a cache of members per type
 * and a per-thread set of the types being created.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Venue.Engine.Serialization;

/// <summary>
/// JSON with the conventions of the platform's replies and messages. Writing: public fields and
/// properties, named exactly as declared (or by [JsonPropertyName]), in declaration order, nulls
/// written. Reading is lenient: unknown fields are ignored, missing ones keep their defaults,
/// nested records and lists are always created, numbers are accepted from strings and strings
/// from numbers, and a field of an unexpected type is skipped rather than failing the document.
/// Malformed JSON text still throws <see cref="JsonException"/>; so do a name given twice in one object and a
/// lone surrogate escape anywhere ("\ud800"), which the reader would otherwise let through to fail later.
/// </summary>
public static class Json
{
    /// <summary>
    /// The serializer caches its type metadata inside the options object, so the two variants are
    /// built once and reused by each write.
    /// </summary>
    static readonly JsonSerializerOptions WriteOptions = MakeWriteOptions(false);
    static readonly JsonSerializerOptions IndentedOptions = MakeWriteOptions(true);
    /// <summary>
    /// Duplicate names and nesting beyond 256 levels fail here, as a JsonException for the whole
    /// text. The lower limit of 64 used by the typed readers does not throw; it only leaves deeper
    /// values at their defaults.
    /// </summary>
    static readonly JsonDocumentOptions ReadDocumentOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256, AllowDuplicateProperties = false };

    /// <summary>
    /// NaN and the infinities are written as strings such as "NaN" instead of throwing, and
    /// ReadNumber takes them back from that form. The relaxed encoder leaves most non-ASCII text
    /// and characters such as &lt; and &amp; unescaped. With no reference handler, an object graph
    /// that contains a cycle fails to serialize.
    /// </summary>
    static JsonSerializerOptions MakeWriteOptions(bool indented)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(DeclarationOrder);
        return new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            PropertyNamingPolicy = null,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = resolver,
            ReferenceHandler = null,
        };
    }

    /// <summary>
    /// Runs once for each type's metadata and assigns explicit Order values. Members of a base
    /// class come before those of the class derived from it, then declaration rank decides, and the
    /// resolver's own index breaks ties. A property with no reflected member behind it sorts last.
    /// </summary>
    static void DeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var ordered = info.Properties
            .Select((p, i) => (p, i, m: p.AttributeProvider as MemberInfo))
            .OrderBy(x => x.m == null ? int.MaxValue : Depth(x.m.DeclaringType))
            .ThenBy(x => DeclarationRank(x.m))
            .ThenBy(x => x.i)
            .ToList();
        for (int i = 0; i < ordered.Count; i++) ordered[i].p.Order = i;
    }

    // Field tokens follow declaration order; an auto-property is ranked by its backing field.
    static long DeclarationRank(MemberInfo? m)
    {
        // The top byte of a metadata token names its table and the low 24 bits are the row.
        // Masking leaves the row, which can be compared between fields.
        if (m is FieldInfo f) return f.MetadataToken & 0xFFFFFF;
        if (m is PropertyInfo p)
        {
            // Looking up the compiler's backing field gives an auto-property a row in the same
            // table as plain fields, so the two kinds interleave as declared. DeclaredOnly keeps a
            // same-named property of a base class from answering.
            var backing = p.DeclaringType?.GetField($"<{p.Name}>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (backing != null) return backing.MetadataToken & 0xFFFFFF;
            // Computed properties have no field row. Adding 2^32, which is above any 24-bit row,
            // places them after the type's fields and auto-properties, in their own order.
            return (1L << 32) + (p.MetadataToken & 0xFFFFFF);
        }
        return long.MaxValue;
    }

    /// <summary>
    /// Counts the steps up to and including object: object gives 1, a direct subclass 2, its
    /// subclass 3. Smaller numbers are therefore nearer the root of the hierarchy.
    /// </summary>
    static int Depth(Type? t)
    {
        int d = 0;
        for (; t != null; t = t.BaseType) d++;
        return d;
    }

    // ---------------- writing ----------------

    public static string ToJson(object? value, bool indented = false) =>
        value == null ? "null" : JsonSerializer.Serialize(value, value.GetType(), indented ? IndentedOptions : WriteOptions);

    /// <summary>
    /// Serializes by the runtime type, as ToJson does, so members of a derived class are written
    /// even when the caller holds a base reference.
    /// </summary>
    public static byte[] ToUtf8(object? value) =>
        value == null ? "null"u8.ToArray() : JsonSerializer.SerializeToUtf8Bytes(value, value.GetType(), WriteOptions);

    /// <summary>Re-indents any JSON text for logs; text that is not JSON comes back unchanged.</summary>
    public static string Indent(string json)
    {
        // Text that parses is written anew from its elements, so comments and trailing commas are
        // dropped. InvalidOperationException is caught as well because a lone surrogate raises
        // that instead of JsonException.
        try
        {
            using var doc = JsonDocument.Parse(json, ReadDocumentOptions);
            return JsonSerializer.Serialize(doc.RootElement, IndentedOptions);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return json; }
    }

    // ---------------- object model ----------------

    /// <summary>Parses text into the object model (null for the JSON literal null).</summary>
    public static JsonNode? Parse(string text) =>
        Strict(() => WholeText(JsonNode.Parse(text, documentOptions: ReadDocumentOptions)));

    /// <summary>Parses UTF-8 bytes into the object model, as <see cref="Parse(string)"/>.</summary>
    public static JsonNode? Parse(byte[] utf8) =>
        Strict(() => WholeText(JsonNode.Parse(utf8, documentOptions: ReadDocumentOptions)));

    // A lone surrogate fails the reader with InvalidOperationException wherever it meets one (a name checked for
    // repeats, a string read); to every caller it is malformed text.
    static T Strict<T>(Func<T> read)
    {
        // A JsonException passes through untouched; only InvalidOperationException is translated.
        // Callers such as TryParse and TryFromJson can then catch one exception type for malformed
        // text.
        try { return read(); }
        catch (InvalidOperationException e) { throw new JsonException("The JSON text holds a lone surrogate: " + e.Message, e); }
    }

    // The object model reads names and strings only when asked: each is read once here, so that a lone
    // surrogate fails the parse instead of whichever later read meets it.
    static JsonNode? WholeText(JsonNode? root)
    {
        // An explicit stack is used instead of recursion, so deep documents do not use up the call
        // stack. Null children are pushed too and simply match no case below.
        var pending = new Stack<JsonNode?>();
        pending.Push(root);
        while (pending.TryPop(out var node))
        {
            switch (node)
            {
                case JsonObject o:
                    // Enumerating the object is what makes it decode its property names, so this
                    // loop checks the names as well as collecting the children.
                    foreach (var (_, child) in o) pending.Push(child);
                    break;
                case JsonArray a:
                    foreach (var child in a) pending.Push(child);
                    break;
                case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                    // The result is dropped on purpose: decoding the string is the check, and
                    // removing this call would let a lone surrogate through.
                    v.GetValue<string>();
                    break;
            }
        }
        return root;
    }

    /// <summary>
    /// The text null is valid JSON, so it returns true with a null node. Callers must look at the
    /// result and not only at the node to tell it from a failure.
    /// </summary>
    public static bool TryParse(string text, out JsonNode? node)
    {
        try { node = Parse(text); return true; }
        catch (JsonException) { node = null; return false; }
    }

    // ---------------- lenient reading ----------------

    public static T FromJson<T>(string text) => (T)FromJson(text, typeof(T))!;

    /// <summary>
    /// When the root cannot be read as the type, the answer is a fresh default and not an error:
    /// the text "abc" in quotes read as int gives 0, and an array read as a record gives a new
    /// record with its nested lists created. For a string target that default is null.
    /// </summary>
    public static object? FromJson(string text, Type type)
    {
        return Strict(() =>
        {
            using var doc = JsonDocument.Parse(text, ReadDocumentOptions);
            return Read(doc.RootElement, type, null, 0, out var v) ? v : Create(type, 0);
        });
    }

    /// <summary>
    /// Returns false for null, blank or malformed text, and also when the parsed result is null.
    /// Well-formed JSON of the wrong shape still returns true, with the default that FromJson
    /// supplies.
    /// </summary>
    public static bool TryFromJson<T>(string? text, out T value)
    {
        value = default!;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try { value = FromJson<T>(text); return value != null; }
        catch (JsonException) { return false; }
    }

    /// <summary>
    /// The node is turned back into text and parsed again, so the result follows the same lenient
    /// rules as FromJson. A null node gives a default instance.
    /// </summary>
    public static T FromNode<T>(JsonNode? node) => node == null ? (T)Create(typeof(T), 0)! : FromJson<T>(node.ToJsonString());

    /// <summary>Reads the document's fields into an existing object; fields the text lacks keep their values.</summary>
    public static void FromJsonOverwrite(string text, object target)
    {
        // A root that is not an object changes no field. Nested records are filled in place and
        // keep what the text omits, whereas lists, arrays and dictionaries are replaced whole.
        Strict(() =>
        {
            using var doc = JsonDocument.Parse(text, ReadDocumentOptions);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) ReadObjectInto(doc.RootElement, target, 0);
            return true;
        });
        // Runs for any well-formed text, even when the root was not an object, so null nested
        // members of the target are created either way.
        FillMissing(target, 0);
    }

    /// <summary>
    /// Bounds the recursion of Read, FillMissing and Create. Past it, Read reports the value as
    /// unreadable and Create gives null, so the surrounding data survives.
    /// </summary>
    const int MaxDepth = 64;

    /// <summary>
    /// One shape for both fields and properties, so the readers need not know which they set. Get
    /// and Set go through reflection and box value types.
    /// </summary>
    sealed class Member
    {
        public required string Name;
        public required Type Type;
        public required Func<object, object?> Get;
        public required Action<object, object?> Set;
    }

    /// <summary>
    /// Reflection results are kept per type and shared by all threads. The inner dictionaries are
    /// plain ones, so they must not be changed once MembersOf has returned them.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Dictionary<string, Member>> MemberCache = new();

    static Dictionary<string, Member> MembersOf(Type type) => MemberCache.GetOrAdd(type, static t =>
    {
        var members = new Dictionary<string, Member>(StringComparer.Ordinal);
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            // Readonly fields are left out, so they can be written to JSON but are not read back.
            if (f.IsInitOnly || f.IsDefined(typeof(JsonIgnoreAttribute))) continue;
            var name = f.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? f.Name;
            var field = f;
            members[name] = new Member { Name = name, Type = f.FieldType, Get = field.GetValue, Set = field.SetValue };
        }
        foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            // Skips indexers and properties that lack a public setter or any getter; the getter is
            // needed because existing values are looked up before filling.
            if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true } || p.GetMethod == null) continue;
            if (p.IsDefined(typeof(JsonIgnoreAttribute))) continue;
            var name = p.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? p.Name;
            var prop = p;
            // TryAdd lets a field that was registered first under the same JSON name win over the
            // property.
            members.TryAdd(name, new Member { Name = name, Type = p.PropertyType, Get = prop.GetValue, Set = prop.SetValue });
        }
        return members;
    });

    // Reads one value of the given type. False means "not readable as that type": keep the default.
    static bool Read(JsonElement e, Type type, object? existing, int depth, out object? value)
    {
        value = null;
        if (depth > MaxDepth) return false;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            // Null is a successful read for a nullable type, which lets it clear a value that was
            // set before. The unwrapped read below keeps the same depth, since nothing was nested.
            if (e.ValueKind == JsonValueKind.Null) return true;
            return Read(e, underlying, null, depth, out value);
        }
        if (type == typeof(string)) return ReadString(e, out value);
        if (type == typeof(bool)) return ReadBool(e, out value);
        if (type.IsEnum) return ReadEnum(e, type, out value);
        if (IsNumber(type)) return ReadNumber(e, type, out value);
        // The clone is detached from the JsonDocument, which the caller disposes as soon as
        // reading ends.
        if (type == typeof(JsonElement)) { value = e.Clone(); return true; }
        if (typeof(JsonNode).IsAssignableFrom(type) || type == typeof(object))
        {
            // Reparsing the raw text gives the member a node tree of its own, checked for
            // surrogates like any other. A JsonArray member that meets an object is rejected by
            // the type test below, while JSON null is accepted as null.
            var node = Parse(e.GetRawText());
            if (node != null && !type.IsInstanceOfType(node)) return false;
            value = node;
            return true;
        }
        if (type == typeof(DateTime))
        {
            // RoundtripKind keeps the kind the text states, so a time ending in Z stays UTC and is
            // not converted to local time.
            if (e.ValueKind == JsonValueKind.String && DateTime.TryParse(e.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var dt)) { value = dt; return true; }
            return false;
        }
        if (type == typeof(Guid))
        {
            if (e.ValueKind == JsonValueKind.String && Guid.TryParse(e.GetString(), out var g)) { value = g; return true; }
            return false;
        }
        if (type.IsArray) return ReadArray(e, type.GetElementType()!, depth, out value);
        if (ListElementType(type) is { } itemType) return ReadList(e, type, itemType, depth, out value);
        if (DictionaryValueType(type) is { } dictValue) return ReadDictionary(e, type, dictValue, depth, out value);
        if (IsRecord(type))
        {
            // A null does not erase a record: the existing one is kept, or a new one is created,
            // so code that uses the member need not check for null.
            if (e.ValueKind == JsonValueKind.Null) { value = existing ?? Create(type, depth); return true; }
            if (e.ValueKind != JsonValueKind.Object) return false;
            // Filling the existing object preserves defaults set by its owner's constructor and
            // values from before an overwrite.
            var target = existing ?? Activator.CreateInstance(type)!;
            ReadObjectInto(e, target, depth);
            FillMissing(target, depth);
            value = target;
            return true;
        }
        // Must stay after the tests above, because Nullable, DateTime, Guid and JsonElement are
        // value types too and would otherwise be taken for plain structs.
        if (IsPlainStruct(type)) return ReadStruct(e, type, depth, out value);
        return false;
    }

    // Vectors, quaternions and other structs of public fields (Vector3 is written as {"X":..,"Y":..,"Z":..}).
    static bool IsPlainStruct(Type t) => t.IsValueType && !t.IsPrimitive && !t.IsEnum && t != typeof(decimal);

    /// <summary>
    /// Builds a new value each time instead of merging with the old one: {"x":1} read as a Vector3
    /// gives (1, 0, 0), whatever the member held before.
    /// </summary>
    static bool ReadStruct(JsonElement e, Type type, int depth, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Object)
        {
            // Fields are set on the box, which is then the value; names match in any case ("x" or "X"), and an
            // object naming none of them leaves the field as it was.
            var box = Activator.CreateInstance(type)!;
            var members = MembersOf(type);
            bool any = false;
            foreach (var prop in e.EnumerateObject())
            {
                // An exact name is tried first, so a struct whose member names differ only in case
                // still resolves correctly; the scan ignoring case runs only on a miss.
                var m = members.TryGetValue(prop.Name, out var exact) ? exact
                    : members.Values.FirstOrDefault(c => string.Equals(c.Name, prop.Name, StringComparison.OrdinalIgnoreCase));
                if (m == null || !Read(prop.Value, m.Type, null, depth + 1, out var v) || (v == null && m.Type.IsValueType)) continue;
                m.Set(box, v);
                any = true;
            }
            value = box;
            return any;
        }
        // Vectors also come as [x, y, z], the way node descriptions write positions.
        if (e.ValueKind != JsonValueKind.Array) return false;
        var n = new float[e.GetArrayLength()];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // One bad element rejects the whole vector. The finite test matters because a number
            // too large for a float, such as 1e39, can parse as infinity.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out n[i]) || !float.IsFinite(n[i])) return false;
            i++;
        }
        // Both type and length must match, so [1, 2] for a Vector3 gives null and the member keeps
        // its value. Quaternion elements are in the order x, y, z, w.
        value = (type, n.Length) switch
        {
            _ when type == typeof(System.Numerics.Vector2) && n.Length == 2 => new System.Numerics.Vector2(n[0], n[1]),
            _ when type == typeof(System.Numerics.Vector3) && n.Length == 3 => new System.Numerics.Vector3(n[0], n[1], n[2]),
            _ when type == typeof(System.Numerics.Vector4) && n.Length == 4 => new System.Numerics.Vector4(n[0], n[1], n[2], n[3]),
            _ when type == typeof(System.Numerics.Quaternion) && n.Length == 4 => new System.Numerics.Quaternion(n[0], n[1], n[2], n[3]),
            _ => null,
        };
        return value != null;
    }

    /// <summary>
    /// Sets only the members the text names, matching case exactly, unlike ReadStruct. An unknown
    /// name or unreadable value is passed over and the loop goes on.
    /// </summary>
    static void ReadObjectInto(JsonElement obj, object target, int depth)
    {
        var members = MembersOf(target.GetType());
        foreach (var prop in obj.EnumerateObject())
        {
            if (!members.TryGetValue(prop.Name, out var m)) continue;
            // Only records are handed their current value, as they are the one kind that is
            // merged; other types are read afresh and replace what was there.
            object? existing = IsRecord(m.Type) && !m.Type.IsValueType ? m.Get(target) : null;
            if (Read(prop.Value, m.Type, existing, depth + 1, out var v))
            {
                // A null must not reach a non-nullable value member, so that member keeps its
                // value. For a string, null is a real value and does overwrite the default.
                if (v == null && m.Type.IsValueType && Nullable.GetUnderlyingType(m.Type) == null) continue;
                m.Set(target, v);
            }
        }
    }

    /// <summary>Creates every null nested record, list and array of the object.</summary>
    static void FillMissing(object target, int depth)
    {
        // Looks only at members that are null and does not descend into objects already present;
        // those read from the text were filled by their own Read. Strings stay null, because an
        // absent string is not turned into an empty one.
        if (depth > MaxDepth) return;
        foreach (var m in MembersOf(target.GetType()).Values)
        {
            if (m.Type.IsValueType || m.Type == typeof(string)) continue;
            if (m.Get(target) != null) continue;
            var created = Create(m.Type, depth + 1);
            // Create gives null for types it cannot build, such as abstract classes, and for a
            // type already on the path; the member then stays null.
            if (created != null) m.Set(target, created);
        }
    }

    static object? Create(Type type, int depth)
    {
        if (depth > MaxDepth) return null;
        // Gives the zero value of a struct, number or enum, and null for a Nullable type.
        if (type.IsValueType) return Activator.CreateInstance(type);
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, 0);
        if (ListElementType(type) is { } item) return Activator.CreateInstance(typeof(List<>).MakeGenericType(item));
        if (DictionaryValueType(type) is { } dv) return Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), dv));
        // Stops endless creation. For a record A with a member of type A, reading {} gives an A
        // whose member holds a second A, and the member of that one stays null, since A is then on
        // the path.
        if (IsRecord(type) && !IsOnPath(type))
        {
            var o = Activator.CreateInstance(type)!;
            CreatingTypes.Value ??= new HashSet<Type>();
            CreatingTypes.Value.Add(type);
            // The finally takes the type off the path even if filling throws. It also allows
            // siblings: two members of the same record type are both created, because the first is
            // off the path before the second starts.
            try { FillMissing(o, depth); }
            finally { CreatingTypes.Value.Remove(type); }
            return o;
        }
        return null;
    }

    // Types being created on the current path: a record that holds its own type stays null there.
    static readonly ThreadLocal<HashSet<Type>?> CreatingTypes = new(() => null);
    /// <summary>
    /// The set belongs to the current thread and is made on first use, so a missing set means
    /// nothing is being created.
    /// </summary>
    static bool IsOnPath(Type t) => CreatingTypes.Value?.Contains(t) == true;

    /// <summary>
    /// A record is a concrete class with a public parameterless constructor that is not a
    /// collection, delegate or JSON node. Excluding IEnumerable keeps unsupported collections from
    /// being filled member by member as if they were objects.
    /// </summary>
    static bool IsRecord(Type t) =>
        t.IsClass && !t.IsAbstract && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t)
        && !typeof(JsonNode).IsAssignableFrom(t) && t != typeof(object)
        && t.GetConstructor(Type.EmptyTypes) != null
        && !typeof(IEnumerable).IsAssignableFrom(t);

    /// <summary>
    /// Matches only these exact generic definitions, all of which a List can be assigned to.
    /// Another type added here must also accept a List, because Create and ReadList build nothing
    /// else.
    /// </summary>
    static Type? ListElementType(Type t)
    {
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IEnumerable<>) || def == typeof(ICollection<>)
            || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
            return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Only string keys qualify, as JSON names are strings. A dictionary with int keys is not
    /// readable and keeps its default.
    /// </summary>
    static Type? DictionaryValueType(Type t)
    {
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        if ((def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
            && t.GetGenericArguments()[0] == typeof(string))
            return t.GetGenericArguments()[1];
        return null;
    }

    static bool ReadArray(JsonElement e, Type itemType, int depth, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Null) { value = Array.CreateInstance(itemType, 0); return true; }
        if (e.ValueKind != JsonValueKind.Array) return false;
        var items = ReadItems(e, itemType, depth);
        // Sized from the items that could be read, not from the JSON length: [1, "x", 3] read as
        // int[] gives two elements, so positions may shift.
        var array = Array.CreateInstance(itemType, items.Count);
        for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
        value = array;
        return true;
    }

    static bool ReadList(JsonElement e, Type declared, Type itemType, int depth, out object? value)
    {
        value = null;
        // Interface-typed members such as IReadOnlyList also receive a List, and JSON null becomes
        // an empty one.
        var listType = typeof(List<>).MakeGenericType(itemType);
        if (e.ValueKind == JsonValueKind.Null) { value = Activator.CreateInstance(listType); return true; }
        if (e.ValueKind != JsonValueKind.Array) return false;
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in ReadItems(e, itemType, depth)) list.Add(item);
        value = list;
        return true;
    }

    // An element that cannot be read as the item type is left out.
    static List<object?> ReadItems(JsonElement array, Type itemType, int depth)
    {
        var items = new List<object?>(array.GetArrayLength());
        foreach (var item in array.EnumerateArray())
        {
            if (Read(item, itemType, null, depth + 1, out var v))
            {
                // Null is kept for nullable items and strings, and dropped where the item type
                // cannot hold it.
                if (v == null && itemType.IsValueType && Nullable.GetUnderlyingType(itemType) == null) continue;
                items.Add(v);
            }
        }
        return items;
    }

    static bool ReadDictionary(JsonElement e, Type declared, Type valueType, int depth, out object? value)
    {
        value = null;
        var dictType = typeof(Dictionary<,>).MakeGenericType(typeof(string), valueType);
        if (e.ValueKind == JsonValueKind.Null) { value = Activator.CreateInstance(dictType); return true; }
        if (e.ValueKind != JsonValueKind.Object) return false;
        var dict = (IDictionary)Activator.CreateInstance(dictType)!;
        // An entry whose value cannot be read is left out without affecting the others.
        foreach (var p in e.EnumerateObject())
            if (Read(p.Value, valueType, null, depth + 1, out var v)) dict[p.Name] = v;
        value = dict;
        return true;
    }

    static bool ReadString(JsonElement e, out object? value)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: value = e.GetString(); return true;
            // The raw text keeps the number as it was written, so 1.50 becomes "1.50" and long ids
            // lose no digits. Objects and arrays are not turned into strings.
            case JsonValueKind.Number: value = e.GetRawText(); return true;
            case JsonValueKind.True: value = "true"; return true;
            case JsonValueKind.False: value = "false"; return true;
            case JsonValueKind.Null: value = null; return true;
            default: value = null; return false;
        }
    }

    static bool ReadBool(JsonElement e, out object? value)
    {
        value = null;
        switch (e.ValueKind)
        {
            case JsonValueKind.True: value = true; return true;
            case JsonValueKind.False: value = false; return true;
            // Any number other than zero counts as true. Among strings, only true, false, 1 and 0
            // are accepted, after trimming and in any case; "yes" leaves the default.
            case JsonValueKind.Number: value = e.TryGetDouble(out var d) && d != 0; return true;
            case JsonValueKind.String:
                var s = e.GetString()!.Trim();
                if (bool.TryParse(s, out var b)) { value = b; return true; }
                if (s == "1") { value = true; return true; }
                if (s == "0") { value = false; return true; }
                return false;
            default: return false;
        }
    }

    static bool ReadEnum(JsonElement e, Type type, out object? value)
    {
        value = null;
        // The number is not checked against the declared members, so an unknown value from a newer
        // sender is kept as it is. A fraction such as 1.5 fails TryGetInt64 and is unreadable.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n)) { value = Enum.ToObject(type, n); return true; }
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!.Trim();
            if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var k)) { value = Enum.ToObject(type, k); return true; }
            if (Enum.TryParse(type, s, ignoreCase: true, out var parsed)) { value = parsed; return true; }
        }
        return false;
    }

    static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) || t == typeof(decimal)
        || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// Parses each number as a double and, where it fits, as a decimal too. The double serves range
    /// and whole-number tests; the decimal carries the exact digits, such as 9007199254740993,
    /// which a double would round to 9007199254740992.
    /// </summary>
    static bool ReadNumber(JsonElement e, Type type, out object? value)
    {
        value = null;
        double d;
        decimal m = 0;
        bool haveDecimal = false;
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (!e.TryGetDouble(out d)) return false;
            haveDecimal = e.TryGetDecimal(out m);
        }
        else if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!.Trim();
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return false;
            haveDecimal = decimal.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out m);
        }
        else return false;

        if (type == typeof(double)) { value = d; return true; }
        if (type == typeof(float)) { value = (float)d; return true; }
        if (type == typeof(decimal)) { if (!haveDecimal) return false; value = m; return true; }
        // Integers: only whole values in range.
        if (double.IsNaN(d) || double.IsInfinity(d) || Math.Floor(d) != d) return false;
        try
        {
            // Both the cast to decimal and the conversion throw OverflowException when out of
            // range, so 300 for a byte or 1e30 for a long ends as unreadable and the default
            // stays.
            value = Convert.ChangeType(haveDecimal ? m : (decimal)d, type, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException) { return false; }
    }
}
