using System.Text;
using Platform;
using Platform.Rendering;

/// <summary>
/// Copies of UI effects' transparent materials, one per render queue and source material, shared
/// with a reference count. An instance nobody holds is destroyed only after a countdown of frames, so
/// an effect re-sorted or re-enabled soon after takes it back. Main thread only.
/// </summary>
public sealed class UIEffectManager
{
    /// <summary>Frames a zero-reference instance waits before it is destroyed.</summary>
    public static int frameCountToDestroyZeroRefMat = 200;

    private static UIEffectManager? _instance;

    private readonly Dictionary<int, Dictionary<int, MaterialData>> matInstanceDic = [];
    private readonly HashSet<MaterialData> zeroRefMat2CountDownSet = [];
    private readonly List<MaterialData> tempMatList = [];

    public static UIEffectManager Instance => _instance ??= new UIEffectManager();

    /// <summary>Records counting down to their destruction.</summary>
    public int countingDown => zeroRefMat2CountDownSet.Count;

    public MaterialData? GetMaterialData(int rq, int instanceID) =>
        matInstanceDic.TryGetValue(rq, out var byId) && byId.TryGetValue(instanceID, out var md) ? md : null;

    /// <summary>The shared instance with one more reference, or null.</summary>
    public Material? GetMaterialInstance(int rq, int instanceID)
    {
        if (GetMaterialData(rq, instanceID) is not { } md)
            return null;
        md.refCount++;
        CheckWhetherZeroRefMat(md, rq, instanceID);
        return md.material;
    }

    /// <summary>Files <paramref name="mat"/> with one reference unless the pair is taken.</summary>
    public void SetMaterialInstance(int rq, int instanceID, Material mat)
    {
        if (GetMaterialData(rq, instanceID) is not null)
            return;
        var md = UIEffectGenericPool.GetMaterialData();
        md.material = mat;
        md.refCount = 1;
        CheckWhetherZeroRefMat(md, rq, instanceID);
        var byId = QueueMap(rq);
        if (!byId.TryAdd(instanceID, md))
        {
            Log.Warning("SetMaterialInstance 设置了已有的：" + rq + "  " + instanceID + "   " + mat?.Name);
            UIEffectGenericPool.AddMaterialData(md);
        }
    }

    public void ReleaseMaterialInstance(int rq, int instanceID) => ReleaseMaterialInstances(rq, instanceID, 1);

    public void ReleaseMaterialInstances(int rq, int instanceID, int refCount)
    {
        if (GetMaterialData(rq, instanceID) is not { } md)
            return;
        md.refCount = Math.Max(0, md.refCount - refCount);
        CheckWhetherZeroRefMat(md, rq, instanceID);
    }

    /// <summary>Moves a shared instance to <paramref name="newRq"/>, or joins the one already there.</summary>
    public Material? ChangeMaterialInstanceRQ(int rq, int instanceID, int newRq)
    {
        if (GetMaterialData(rq, instanceID) is not { } md)
            return null;
        if (GetMaterialData(newRq, instanceID) is { } target)
        {
            target.refCount += md.refCount;
            CheckWhetherZeroRefMat(target, newRq, instanceID);
            ReleaseMaterialInstance(rq, instanceID);
            return target.material;
        }

        matInstanceDic[rq].Remove(instanceID);
        if (md.material is not null)
            md.material.RenderQueue = newRq;
        QueueMap(newRq).TryAdd(instanceID, md);
        // A record counting down is filed under its new place from now on.
        if (zeroRefMat2CountDownSet.Contains(md))
        {
            md.renderQueue = newRq;
            md.instanceID = instanceID;
        }

        return md.material;
    }

    public void CheckWhetherZeroRefMat(MaterialData? md, int rq, int instanceID)
    {
        if (md is null)
            return;
        bool counting = zeroRefMat2CountDownSet.Contains(md);
        if (counting && md.refCount >= 1)
        {
            zeroRefMat2CountDownSet.Remove(md);
        }
        else if (!counting && md.refCount <= 0)
        {
            md.countDown = frameCountToDestroyZeroRefMat;
            md.renderQueue = rq;
            md.instanceID = instanceID;
            zeroRefMat2CountDownSet.Add(md);
        }
    }

    /// <summary>One frame of the countdown: records whose time is up are destroyed.</summary>
    public void UpdateZeroRefMatCountDown()
    {
        tempMatList.Clear();
        foreach (var md in zeroRefMat2CountDownSet)
        {
            md.countDown--;
            if (md.countDown <= 0)
                tempMatList.Add(md);
        }

        foreach (var md in tempMatList)
        {
            zeroRefMat2CountDownSet.Remove(md);
            ReleaseMaterial(md, md.renderQueue, md.instanceID);
        }

        tempMatList.Clear();
    }

    public void ReleaseMaterial(MaterialData matData, int rq, int instanceID)
    {
        ArgumentNullException.ThrowIfNull(matData);
        matData.material?.Destroy();
        matData.material = null;
        if (matInstanceDic.TryGetValue(rq, out var byId) && byId.TryGetValue(instanceID, out var filed) && ReferenceEquals(filed, matData))
            byId.Remove(instanceID);
        UIEffectGenericPool.AddMaterialData(matData);
    }

    public void ClearAllZeroRefMat()
    {
        foreach (var md in zeroRefMat2CountDownSet)
            ReleaseMaterial(md, md.renderQueue, md.instanceID);
        zeroRefMat2CountDownSet.Clear();
    }

    public void PrintRef()
    {
        int records = 0, references = 0;
        var blocks = new StringBuilder();
        foreach (var (rq, byId) in matInstanceDic)
        {
            foreach (var (id, md) in byId)
            {
                records++;
                references += md.refCount;
                blocks.Append("rq: ").Append(rq).Append('\n')
                    .Append("instanceID:").Append(id).Append('\n')
                    .Append("material:").Append(md.material?.Name).Append('\n')
                    .Append("refCount:").Append(md.refCount).Append('\n')
                    .Append("==========================").Append('\n');
            }
        }

        Log.Info("总实例数：" + records + "\n" + "总引用数：" + references + "\n" + blocks);
    }

    private Dictionary<int, MaterialData> QueueMap(int rq)
    {
        if (!matInstanceDic.TryGetValue(rq, out var byId))
        {
            byId = UIEffectGenericPool.GetMaterialDataDic();
            matInstanceDic[rq] = byId;
        }

        return byId;
    }

    /// <summary>A shared instance and its references; pooled.</summary>
    public sealed class MaterialData
    {
        public Material? material;
        public int refCount;
        public int countDown;
        public int renderQueue;
        public int instanceID;
    }
}
