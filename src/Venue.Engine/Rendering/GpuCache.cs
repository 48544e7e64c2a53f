namespace Venue.Engine.Rendering;

/// <summary>
/// A backend's record of what it has on the GPU: uploads a resource on first use or after it changed,
/// and frees copies that were released or destroyed. The headless backend runs it with no GPU behind.
/// </summary>
public sealed class GpuCache
{
    readonly HashSet<GpuResource> _uploaded = new(ReferenceEqualityComparer.Instance);
    readonly Func<GpuResource, object?, object?> _upload;
    readonly Action<GpuResource, object> _release;

    /// <param name="upload">Makes or refreshes the GPU copy; receives the old handle (or null) and returns the new one.</param>
    /// <param name="release">Frees a GPU copy.</param>
    public GpuCache(Func<GpuResource, object?, object?> upload, Action<GpuResource, object> release)
    {
        _upload = upload;
        _release = release;
    }

    public int UploadedCount => _uploaded.Count;
    public int UploadsTotal { get; private set; }
    public int ReleasesTotal { get; private set; }
    public IReadOnlyCollection<GpuResource> Uploaded => _uploaded;

    /// <summary>The GPU handle of the resource, uploading it if needed; null for destroyed resources or failed uploads.</summary>
    public object? Use(GpuResource resource)
    {
        if (resource.IsDestroyed) return null;
        if (resource.GpuOwner != null && !ReferenceEquals(resource.GpuOwner, this))
        {
            // Another backend's copy (an earlier runtime): its handle means nothing here.
            resource.GpuOwner._uploaded.Remove(resource);
            resource.GpuHandle = null;
        }
        resource.GpuOwner = this;
        resource.GpuReleaseRequested = false;
        if (resource.GpuHandle != null && resource.GpuVersion == resource.Version) return resource.GpuHandle;
        var handle = _upload(resource, resource.GpuHandle);
        resource.GpuHandle = handle;
        resource.GpuVersion = resource.Version;
        UploadsTotal++;
        if (handle != null) _uploaded.Add(resource);
        else _uploaded.Remove(resource);
        return handle;
    }

    /// <summary>Frees what was released or destroyed since the last call. Run at the end of a frame.</summary>
    public void ReleaseRequested()
    {
        List<GpuResource>? done = null;
        foreach (var r in _uploaded)
            if (r.GpuReleaseRequested || r.IsDestroyed) (done ??= new()).Add(r);
        if (done == null) return;
        foreach (var r in done) Free(r);
    }

    /// <summary>Frees everything (the window is closing).</summary>
    public void ReleaseAll()
    {
        foreach (var r in _uploaded.ToList()) Free(r);
    }

    void Free(GpuResource r)
    {
        if (r.GpuHandle != null) _release(r, r.GpuHandle);
        r.GpuHandle = null;
        r.GpuOwner = null;
        r.GpuVersion = -1;
        r.GpuReleaseRequested = false;
        _uploaded.Remove(r);
        ReleasesTotal++;
    }
}
