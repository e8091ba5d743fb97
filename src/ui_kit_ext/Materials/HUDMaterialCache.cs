using Platform;

/// <summary>
/// Material instances of HUD draw calls, shared across panels. The cache holds one reference on each
/// instance it stores; a draw call that takes one adds a reference of its own and drops it when it
/// lets go, so no holder can destroy an instance another still renders with. Main thread only.
/// </summary>
public static class HUDMaterialCache
{
    private static readonly Dictionary<HUDMatCacheKey, DynamicMaterial> cache = [];

    public static int Count => cache.Count;

    /// <summary>The cached instance for the key, or none. The caller adds its own reference when it keeps it.</summary>
    public static DynamicMaterial? Get(in HUDMatCacheKey key)
    {
        if (key.texture is null)
        {
            Log.Error("texture can not be null");
            return null;
        }

        return cache.TryGetValue(key, out var dm) ? dm : null;
    }

    /// <summary>Stores <paramref name="dm"/> under the key, with a reference of the cache's own; an existing entry is kept.</summary>
    public static void Set(in HUDMatCacheKey key, DynamicMaterial? dm)
    {
        if (key.texture is null || dm is null)
        {
            Log.Error("texture or DynamicMaterial can not be null");
            return;
        }

        if (cache.TryAdd(key, dm))
            dm.AddRef();
    }

    public static bool CheckIsHudMat(DynamicMaterial? dm) => dm is not null && cache.ContainsValue(dm);

    /// <summary>Forgets every entry and drops the cache's references: instances no draw call holds are destroyed.</summary>
    public static void Release()
    {
        foreach (var dm in cache.Values)
            dm.Destroy();
        cache.Clear();
    }
}
