namespace Platform.Rendering;

/// <summary>
/// A resource of the render layer (mesh, texture, material, shader). Its GPU side, if any, belongs
/// to the active backend and is released when the resource is destroyed. A destroyed resource
/// counts as missing: it converts to false. Main thread only.
/// </summary>
public abstract class RenderResource
{
    private static readonly List<RenderResource> PendingDestruction = [];
    private static int s_lastInstanceId;
    private readonly int _instanceId = Interlocked.Increment(ref s_lastInstanceId);

    public string Name { get; set; } = string.Empty;

    public HideFlags HideFlags { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Whether destruction at the end of the frame has been asked for.</summary>
    public bool IsDestroyPending { get; private set; }

    /// <summary>A number that tells this resource from every other one for the life of the process.</summary>
    public int GetInstanceID() => _instanceId;

    public static implicit operator bool(RenderResource? resource) => resource is { IsDestroyed: false };

    /// <summary>Destroys the resource at the end of the current frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || IsDestroyPending)
            return;
        IsDestroyPending = true;
        PendingDestruction.Add(this);
    }

    /// <summary>Destroys the resource now.</summary>
    public void DestroyImmediate()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        OnDestroyed();
        Graphics.InstalledBackend?.Release(this);
    }

    /// <summary>Runs the destructions asked for during the frame; the frame's end calls it.</summary>
    internal static void DestroyPending()
    {
        var batch = PendingDestruction.ToArray();
        PendingDestruction.Clear();
        foreach (var resource in batch)
            resource.DestroyImmediate();
    }

    /// <summary>Frees what the resource holds itself, before the backend lets go of its GPU side.</summary>
    protected virtual void OnDestroyed()
    {
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
