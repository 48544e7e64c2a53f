namespace Venue.Engine.Rendering;

/// <summary>
/// CPU data that a backend copies to the GPU on first use. <see cref="Version"/> changes whenever
/// the data does, so the backend re-uploads; <see cref="Destroy"/> (or <see cref="ReleaseGpuCopy"/>)
/// asks the backend to free its copy at the end of the frame.
/// </summary>
public abstract class GpuResource
{
    static int _nextId;

    public string Name { get; set; }
    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public int Version { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>The backend's copy (null when not uploaded); only backends touch it.</summary>
    internal object? GpuHandle;
    internal GpuCache? GpuOwner;
    internal int GpuVersion = -1;
    internal bool GpuReleaseRequested;

    protected GpuResource(string name) => Name = name;

    /// <summary>True while a backend holds a copy on the GPU.</summary>
    public bool IsUploaded => GpuHandle != null;

    /// <summary>Marks the data as changed so the next draw uploads it again.</summary>
    public void MarkModified() => Version++;

    /// <summary>Frees the GPU copy; the data stays and is uploaded again if drawn again.</summary>
    public void ReleaseGpuCopy()
    {
        if (GpuHandle != null) GpuReleaseRequested = true;
    }

    /// <summary>Frees the GPU copy and the data. Drawing a destroyed resource draws nothing.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (GpuHandle != null) GpuReleaseRequested = true;
        OnDestroyed();
    }

    protected virtual void OnDestroyed() { }

    public override string ToString() => $"{GetType().Name} {Name}";
}
