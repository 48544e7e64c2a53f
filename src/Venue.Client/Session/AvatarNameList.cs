namespace Venue.Client.Session;

/// <summary>
/// The names of the other users' avatars. The main thread changes it while the socket thread asks
/// whether a name is known, so every member takes the list's own lock.
/// </summary>
public sealed class AvatarNameList
{
    readonly List<string> _names = new();
    readonly object _gate = new();

    public int Count { get { lock (_gate) return _names.Count; } }
    public string this[int index] { get { lock (_gate) return _names[index]; } }
    public void Add(string name) { lock (_gate) _names.Add(name); }
    public bool Remove(string name) { lock (_gate) return _names.Remove(name); }
    public void RemoveAt(int index) { lock (_gate) _names.RemoveAt(index); }
    public bool Contains(string name) { lock (_gate) return _names.Contains(name); }
    public int IndexOf(string name) { lock (_gate) return _names.IndexOf(name); }
    public void Clear() { lock (_gate) _names.Clear(); }
    public List<string> ToList() { lock (_gate) return new List<string>(_names); }
}
