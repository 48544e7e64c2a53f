/*
 * Holds typed settings in memory and mirrors them to a JSON object such as {"volume": {"t": "i",
 * "v": 5}}. Load fills an instance, the setters change only the dictionary and raise _dirty, and
 * SaveIfDirty turns that flag into a write through AtomicFile. _gate guards the values and the
 * flag. The static Open list, locked on itself, lets FlushAll reach the instances still alive; it
 * takes Open first and _gate second, an order new code must keep to avoid a deadlock.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Venue.Engine.Diagnostics;

namespace Venue.Engine.Storage;

/// <summary>
/// Key-value settings kept in one JSON file. Changes are written (atomically) at the end of the
/// frame they were made in, on <see cref="Save"/> and at quit. A file that cannot be read is set
/// aside and the settings start empty.
/// </summary>
public sealed class StoredSettings
{
    enum Kind { String, Int, Float }

    /// <summary>
    /// Only the field that matches Kind carries the value; the others stay null or 0, so Set can
    /// compare whole entries to see whether anything changed.
    /// </summary>
    readonly record struct Entry(Kind Kind, string? Text, long Int, double Float);

    /// <summary>
    /// Weak references, so being listed here does not keep an instance alive.
    /// </summary>
    static readonly List<WeakReference<StoredSettings>> Open = new();
    static StoredSettings? _default;

    readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    readonly object _gate = new();
    bool _dirty;
    bool _writeFailed;

    public string FilePath { get; }

    /// <summary>The settings of the running app; the client sets this at start-up.</summary>
    public static StoredSettings Default
    {
        get => _default ??= Load(Path.Combine(AppPaths.PersistentDataPath, "settings.json"));
        set => _default = value;
    }

    StoredSettings(string path)
    {
        FilePath = path;
        lock (Open) Open.Add(new WeakReference<StoredSettings>(this));
    }

    /// <summary>
    /// A missing file gives empty settings. An entry that is not an object or has an unknown "t" is
    /// skipped, and a missing "v" reads as "" or 0, but a "v" of the wrong JSON type throws and
    /// sets the whole file aside.
    /// </summary>
    public static StoredSettings Load(string path)
    {
        var s = new StoredSettings(path);
        if (!File.Exists(path)) return s;
        try
        {
            var root = Serialization.Json.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject o) continue;
                string type = (string?)o["t"] ?? "";
                var v = o["v"];
                switch (type)
                {
                    case "s": s._values[key] = new Entry(Kind.String, (string?)v ?? "", 0, 0); break;
                    case "i": s._values[key] = new Entry(Kind.Int, null, (long?)v ?? 0, 0); break;
                    case "f": s._values[key] = new Entry(Kind.Float, null, 0, (double?)v ?? 0); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
            EngineLog.Warning($"Stored settings could not be read ({e.Message}); set aside as {Path.GetFileName(aside)}, starting with defaults");
            // The error may come midway through the loop, so entries already read are dropped too.
            s._values.Clear();
        }
        return s;
    }

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }

    /// <summary>
    /// The stored kind must match, as nothing is converted: after SetInt("a", 5), GetString("a")
    /// returns defaultValue although HasKey("a") is true.
    /// </summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text ?? "" : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.Float : defaultValue;
    }

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, value ?? "", 0, 0));
    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, null, value, 0));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, null, 0, value));

    void Set(string key, Entry entry)
    {
        lock (_gate)
        {
            // Setting the value already held leaves the flag alone, so code that repeats a setting
            // every frame causes no disk writes.
            if (_values.TryGetValue(key, out var old) && old == entry) return;
            _values[key] = entry;
            _dirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate) if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_gate) { if (_values.Count > 0) _dirty = true; _values.Clear(); }
    }

    /// <summary>
    /// A copy made under the lock, so the caller can walk it while settings change.
    /// </summary>
    public IReadOnlyList<string> Keys { get { lock (_gate) return _values.Keys.ToList(); } }

    /// <summary>
    /// Writes even when nothing changed. The text is built under the lock but written after it is
    /// released, so readers and setters do not wait for the disk.
    /// </summary>
    public void Save()
    {
        string text;
        lock (_gate)
        {
            var root = new JsonObject();
            // Sorted by key so that equal settings give the same file whatever order they were set
            // in.
            foreach (var (key, e) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                root[key] = e.Kind switch
                {
                    Kind.String => new JsonObject { ["t"] = "s", ["v"] = e.Text },
                    Kind.Int => new JsonObject { ["t"] = "i", ["v"] = e.Int },
                    _ => new JsonObject { ["t"] = "f", ["v"] = e.Float },
                };
            }
            text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            // Cleared together with the snapshot: a Set that lands during the file write raises
            // the flag again and is picked up by the next SaveIfDirty.
            _dirty = false;
        }
        try
        {
            AtomicFile.WriteAllText(FilePath, text);
            // A success rearms the error message, so a later failure is logged again.
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the change to retry next time; say so once, not every frame.
            lock (_gate) _dirty = true;
            if (!_writeFailed) EngineLog.Error($"Stored settings: could not write: {e.Message}");
            _writeFailed = true;
        }
    }

    public void SaveIfDirty()
    {
        bool dirty;
        lock (_gate) dirty = _dirty;
        if (dirty) Save();
    }

    internal static void FlushAll()
    {
        lock (Open)
        {
            // Runs backwards because RemoveAt shifts the entries after the removed one, which have
            // already been visited.
            for (int i = Open.Count - 1; i >= 0; i--)
            {
                if (Open[i].TryGetTarget(out var s)) s.SaveIfDirty();
                else Open.RemoveAt(i);
            }
        }
    }
}
