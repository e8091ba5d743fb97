/*
 * Lends out containers and records through one shared Take, and the matching Add method puts each
 * object back on its list. Containers are emptied on return rather than on taking, so a caller
 * gets them ready to fill. An object must be returned once and then no longer used, because a
 * second return would hand it to two takers.
 */
using Platform.Rendering;

/// <summary>
/// Spare containers and records of the UI effects, so that steady re-sorting allocates nothing. Each
/// pool is a stack; a taken record keeps its old field values. Main thread only.
/// </summary>
public static class UIEffectGenericPool
{
    private static readonly List<Dictionary<int, UIEffectManager.MaterialData>> MaterialDataDicPool = [];
    private static readonly List<UIEffectManager.MaterialData> MaterialDataPool = [];
    private static readonly List<List<Material>> MaterialListPool = [];
    private static readonly List<Dictionary<Renderer, List<Material>>> MaterialAryDictPool = [];

    public static Dictionary<int, UIEffectManager.MaterialData> GetMaterialDataDic() => Take(MaterialDataDicPool);

    public static UIEffectManager.MaterialData GetMaterialData() => Take(MaterialDataPool);

    public static List<Material> GetMaterialList() => Take(MaterialListPool);

    public static Dictionary<Renderer, List<Material>> GetRendererMaterialDic() => Take(MaterialAryDictPool);

    public static void AddMaterialDataDic(Dictionary<int, UIEffectManager.MaterialData> dic)
    {
        ArgumentNullException.ThrowIfNull(dic);
        // Empties the dictionary only; records still in it do not go to their own pool.
        dic.Clear();
        MaterialDataDicPool.Add(dic);
    }

    public static void AddMaterialData(UIEffectManager.MaterialData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Fields stay as they are: SetMaterialInstance overwrites material and refCount, and the
        // rest are set when a countdown starts.
        MaterialDataPool.Add(data);
    }

    public static void AddMaterialList(List<Material> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        MaterialListPool.Add(list);
    }

    public static void AddRendererMaterialDic(Dictionary<Renderer, List<Material>> dic)
    {
        ArgumentNullException.ThrowIfNull(dic);
        dic.Clear();
        MaterialAryDictPool.Add(dic);
    }

    private static T Take<T>(List<T> pool)
        where T : new()
    {
        if (pool.Count == 0)
            return new T();
        // Taking the last item shifts nothing: of three items, index 2 leaves and two remain.
        var item = pool[^1];
        pool.RemoveAt(pool.Count - 1);
        return item;
    }
}
