using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// Serves HUD panels whose widgets only move: keeps a copy of each draw call's vertex positions and
/// lets a worker thread rewrite the slices of the widgets that moved; the main thread uploads the
/// patched draw calls. The two threads strictly alternate: <see cref="meshIsReady"/> hands the
/// service's containers to the main thread, <see cref="Run"/> hands them back for exactly one pass.
/// Widget and panel changes that alter what a pass reads take <see cref="LockFor"/>; the worker holds
/// the same lock for its whole pass. The worker writes widget geometry only; draw-call objects are
/// moved on the main thread.
/// </summary>
public sealed partial class HUDVertHelper : Component
{
    public static volatile bool sIsOpen;
    public static bool sIsTestMode;
    public static float sPrintStep = 10f;
    public static bool sHasInited;

    private const string sParamFileName = "HUDVertHelperParamFile.txt";
    private const int MainThreadPhase = 0;
    private const int WorkerPhase = 1;
    private static readonly TimeSpan WakeCheck = TimeSpan.FromSeconds(1);

    private static HUDVertHelper? mInstance;
    private static readonly Lock sSubThreadLockObj = new();
    private static readonly int[] fixedVersions = [1];

    private static Exception? mThreadExcept;

    private int mUpdateMeshCount;
    private Thread? mDoCommandThread;
    private ManualResetEventSlim? mRsEvent;
    private volatile bool mStopping;

    // Starts with a pass requested: the worker's first (empty) pass makes the mesh ready.
    private int mPhase = WorkerPhase;

    private readonly Stack<BetterList<Vector3>> mV3BListPool = new();
    private readonly Stack<List<Vector3>> mV3ListPool = new();
    private readonly HashSet<UIPanel> mPanels = [];
    private readonly Dictionary<UIPanel, Dictionary<UIDrawCall, List<Vector3>>> mDc2MeshVertsDic = [];
    private readonly Dictionary<UIPanel, Dictionary<UIDrawCall, BetterList<Vector3>>> mDc2CacheVertsDic = [];
    private readonly Dictionary<UIPanel, HashSet<UIDrawCall>> mChangedDcSetDic = [];
    private readonly Dictionary<UIPanel, MovedWidgets> mTranHasChangedWidget2localToWorldMatrixDic = [];
    private readonly HashSet<UIPanel> mNeedUpdateVertsPanelSet = [];
    private readonly HashSet<UIPanel> mWaitToInitPanelSet = [];
    private readonly HashSet<UIPanel> mWaitToRemovePanelSet = [];

    public static HUDVertHelper? Instance => mInstance;

    /// <summary>The worker has finished its pass: until <see cref="Run"/> the main thread owns the service's containers.</summary>
    public bool meshIsReady => Volatile.Read(ref mPhase) == MainThreadPhase;

    /// <summary>Draw-call meshes that received uploaded vertices.</summary>
    public int updateMeshCount => mUpdateMeshCount;

    public static void Init()
    {
        if (sHasInited || !sIsOpen)
            return;
        if (mInstance is null)
        {
            TrySetNewParam();
            var sceneObject = new SceneObject("HUDVertHelper");
            sceneObject.KeepAcrossSceneLoads();
            mInstance = sceneObject.AddComponent<HUDVertHelper>();
            mInstance.StartWork();
            Log.Info("开启新版Hud优化");
        }

        sHasInited = true;
    }

    public static new void Destroy()
    {
        if (mInstance is { } instance)
        {
            mInstance = null;
            instance.Release();
            if (!instance.Owner.IsDestroyed)
                instance.Owner.Destroy();
            Log.Info("新版Hud优化已释放");
        }

        sHasInited = false;
    }

    public static int GetCurFixVersion() => fixedVersions.Length == 0 ? -1 : fixedVersions[^1];

    public static bool HasFixedVersion(int version) => Array.IndexOf(fixedVersions, version) >= 0;

    /// <summary>
    /// The lock a main-thread change takes when it alters what a pass of the worker may read: a
    /// widget joining or leaving a HUD panel, a HUD widget's geometry given back to the pools. Empty
    /// when no worker runs or the panel is no HUD panel.
    /// </summary>
    public static LockScope LockFor(UIPanel? panel) =>
        mInstance is not null && panel is not null && panel.IsHudPanel ? new LockScope(sSubThreadLockObj) : default;

    /// <summary>Hands the containers to the worker for one pass; ignored unless the main thread holds them.</summary>
    public void Run()
    {
        if (Interlocked.CompareExchange(ref mPhase, WorkerPhase, MainThreadPhase) == MainThreadPhase)
            mRsEvent?.Set();
    }

    public bool ExistPanel(UIPanel p) => mPanels.Contains(p);

    public bool HasDirtyDrawCall(UIPanel p)
    {
        ArgumentNullException.ThrowIfNull(p);
        foreach (var dc in p.drawCalls)
        {
            if (dc.isDirty)
                return true;
        }

        return false;
    }

    public void PrepareForNewPanel(UIPanel p)
    {
        RecordMeshVerts(p);
        mWaitToInitPanelSet.Add(p);
    }

    public void AddWaitToRemovePanel(UIPanel p) => mWaitToRemovePanelSet.Add(p);

    public void CheckToAddNeedUpdateVertsPanel(UIPanel p)
    {
        if (UpdateWidgetTranChanged(p))
            mNeedUpdateVertsPanelSet.Add(p);
    }

    /// <summary>Uploads the draw calls whose cached positions the last pass changed.</summary>
    public void ApplyVert2Mesh(UIPanel p)
    {
        if (!mChangedDcSetDic.TryGetValue(p, out var changed) || changed.Count == 0)
            return;
        var cache = mDc2CacheVertsDic.GetValueOrDefault(p);
        foreach (var dc in changed)
        {
            // A draw call taken out of use (and perhaps reused by another panel) is left alone.
            if (!dc || dc.mesh is not { } mesh || !ReferenceEquals(dc.panel, p) || cache is null || !cache.TryGetValue(dc, out var cached))
                continue;
            // Pooled storage past the list's size is stale: only the cached positions go up.
            if (cached.size != mesh.VertexCount)
                continue;
            mesh.SetVertices(cached.AsSpan());
            mUpdateMeshCount = mUpdateMeshCount == int.MaxValue - 1 ? 0 : mUpdateMeshCount + 1;
        }

        changed.Clear();
    }

    /// <summary>Drops a disabled panel at once, whatever pass is running (it waits for the pass to end).</summary>
    public void RemovePanelCompletely(UIPanel p)
    {
        lock (sSubThreadLockObj)
        {
            RemovePanel(p, completely: true);
            mNeedUpdateVertsPanelSet.Remove(p);
            mWaitToInitPanelSet.Remove(p);
            mWaitToRemovePanelSet.Remove(p);
        }
    }

    protected override void Update()
    {
        if (sIsOpen)
            return;
        Log.Error("HUDVertHelper 异常退出");
        Destroy();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mInstance, this))
            Destroy();
    }

    private void StartWork()
    {
        mRsEvent = new ManualResetEventSlim(true);
        mDoCommandThread = new Thread(WorkLoop) { IsBackground = true, Name = "HUDVertHelper" };
        mDoCommandThread.Start();
        if (sIsTestMode)
            StartCoroutine(PrintUpdateCount());
    }

    private System.Collections.IEnumerator PrintUpdateCount()
    {
        while (true)
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "HUDCommandPool.updateMeshCount: {0}", mUpdateMeshCount));
            yield return new WaitForSeconds(sPrintStep);
        }
    }

    private void WorkLoop()
    {
        var wake = mRsEvent!;
        try
        {
            while (true)
            {
                // The time-out only lets a stop request through; a pass needs the event.
                if (!wake.Wait(WakeCheck) && !mStopping)
                    continue;
                wake.Reset();
                if (mStopping)
                    return;
                lock (sSubThreadLockObj)
                {
                    Pass();
                    // Release: everything the pass wrote is visible to the main thread that reads the flag.
                    Volatile.Write(ref mPhase, MainThreadPhase);
                }
            }
        }
        catch (Exception e)
        {
            mThreadExcept = e;
            sIsOpen = false;
        }
    }

    private void Pass()
    {
        foreach (var p in mWaitToRemovePanelSet)
            RemovePanel(p, completely: false);
        foreach (var p in mWaitToInitPanelSet)
            AddPanel(p);
        foreach (var p in mNeedUpdateVertsPanelSet)
            ChangeVertByWidgets(p);
        mNeedUpdateVertsPanelSet.Clear();
        mWaitToInitPanelSet.Clear();
        mWaitToRemovePanelSet.Clear();
    }

    private void Release()
    {
        mStopping = true;
        mRsEvent?.Set();
        if (mDoCommandThread is { } thread && thread != Thread.CurrentThread)
        {
            // A pass always ends (it runs no game code), so this waits for it however long it takes.
            while (!thread.Join(WakeCheck))
            {
            }
        }

        mDoCommandThread = null;
        mRsEvent?.Dispose();
        mRsEvent = null;
        mV3BListPool.Clear();
        mV3ListPool.Clear();
        mPanels.Clear();
        mDc2MeshVertsDic.Clear();
        mDc2CacheVertsDic.Clear();
        mChangedDcSetDic.Clear();
        mTranHasChangedWidget2localToWorldMatrixDic.Clear();
        mNeedUpdateVertsPanelSet.Clear();
        mWaitToInitPanelSet.Clear();
        mWaitToRemovePanelSet.Clear();
        if (mThreadExcept is { } failure)
        {
            Log.Error("HUDVertHelper worker failed: " + failure);
            mThreadExcept = null;
        }
    }

    private void RecordMeshVerts(UIPanel p)
    {
        if (!mDc2MeshVertsDic.TryGetValue(p, out var recorded))
            mDc2MeshVertsDic[p] = recorded = [];
        foreach (var list in recorded.Values)
            GiveBack(list);
        recorded.Clear();
        foreach (var dc in p.drawCalls)
        {
            if (dc.mesh is not { } mesh)
                continue;
            var list = mV3ListPool.Count > 0 ? mV3ListPool.Pop() : [];
            list.AddRange(mesh.Vertices);
            recorded[dc] = list;
        }
    }

    // The recorded draw calls, not the panel's live list: the main thread may change that list meanwhile.
    private void AddPanel(UIPanel p)
    {
        if (mPanels.Contains(p))
            return;
        if (!mDc2CacheVertsDic.TryGetValue(p, out var cache))
            mDc2CacheVertsDic[p] = cache = [];
        if (mDc2MeshVertsDic.TryGetValue(p, out var recorded))
        {
            foreach (var (dc, positions) in recorded)
            {
                if (cache.ContainsKey(dc))
                    throw new InvalidOperationException("The HUD vertex cache already holds a draw call of panel " + p.Owner.Name + ".");
                var list = mV3BListPool.Count > 0 ? mV3BListPool.Pop() : new BetterList<Vector3>();
                foreach (var position in positions)
                    list.Add(position);
                cache[dc] = list;
                GiveBack(positions);
            }

            recorded.Clear();
        }

        if (!mChangedDcSetDic.ContainsKey(p))
            mChangedDcSetDic[p] = [];
        mPanels.Add(p);
    }

    // The main thread only notes which widgets moved and where; the worker builds their matrices.
    private bool UpdateWidgetTranChanged(UIPanel p)
    {
        if (!mTranHasChangedWidget2localToWorldMatrixDic.TryGetValue(p, out var moved))
            mTranHasChangedWidget2localToWorldMatrixDic[p] = moved = new MovedWidgets();
        bool panelPlaced = false;
        var panelTransform = p.cachedTransform;
        foreach (var widget in p.widgets)
        {
            var transform = widget.cachedTransform;
            widget.tranChanged = transform.HasChanged;
            if (!widget.tranChanged)
                continue;
            // Most HUD widgets hang right under their panel: their own local transform places them in it.
            if (ReferenceEquals(transform.Parent, panelTransform))
                moved.UnderPanel.Add((widget, transform.LocalPosition, transform.LocalRotation, transform.LocalScale));
            else
                moved.Deeper.Add((widget, transform.LocalToWorldMatrix));
            transform.HasChanged = false;
            if (widget.batch != UIDrawCallBatch.Static)
            {
                // An own draw call follows its widget as an object; objects move on the main thread only.
                if (!panelPlaced)
                {
                    p.UpdateWorldToLocal();
                    panelPlaced = true;
                }

                widget.UpateDrawCall();
            }
        }

        if (moved.Count == 0)
            return false;
        p.UpdateWorldToLocal();
        return true;
    }

    private void ChangeVertByWidgets(UIPanel p)
    {
        if (!mTranHasChangedWidget2localToWorldMatrixDic.TryGetValue(p, out var moved))
            return;
        var cache = mDc2CacheVertsDic.GetValueOrDefault(p);
        var changed = mChangedDcSetDic.GetValueOrDefault(p);
        foreach (var (widget, position, rotation, scale) in moved.UnderPanel)
        {
            if (IsServed(widget, cache, changed, out var cached))
            {
                widget.SetLocalToPanelMatrix(Matrix4.TRS(position, rotation, scale));
                Patch(widget, cached, changed!);
            }

            widget.tranChanged = false;
        }

        foreach (var (widget, localToWorld) in moved.Deeper)
        {
            if (IsServed(widget, cache, changed, out var cached))
            {
                widget.UpdateLocalToPanelMatrix(localToWorld);
                Patch(widget, cached, changed!);
            }

            widget.tranChanged = false;
        }

        moved.Clear();
    }

    private static bool IsServed(UIWidget widget, Dictionary<UIDrawCall, BetterList<Vector3>>? cache, HashSet<UIDrawCall>? changed, out BetterList<Vector3> cached)
    {
        cached = null!;
        return widget.drawCall is { } dc && cache is not null && changed is not null && cache.TryGetValue(dc, out cached!);
    }

    // Writes a static widget's panel-space vertices (by its new matrix) over its slice of the cached positions.
    private static void Patch(UIWidget widget, BetterList<Vector3> cached, HashSet<UIDrawCall> changed)
    {
        int start = widget.vertStartIndex;
        widget.ApplyGeometryTransform();
        if (widget.batch != UIDrawCallBatch.Static)
            return;
        var verts = widget.geometry.rtpVerts;
        if (start < 0 || start + verts.size > cached.size)
            throw new InvalidOperationException($"The vertices of widget {widget.Owner.Name} overrun its draw call's cached positions.");
        verts.AsSpan().CopyTo(cached.buffer.AsSpan(start));
        changed.Add(widget.drawCall!);
    }

    private void RemovePanel(UIPanel p, bool completely)
    {
        // Recorded lists go back even for a panel the worker never took: nothing of it stays behind.
        if (mDc2CacheVertsDic.TryGetValue(p, out var cache))
        {
            foreach (var list in cache.Values)
            {
                list.Clear();
                mV3BListPool.Push(list);
            }

            cache.Clear();
        }

        if (mDc2MeshVertsDic.TryGetValue(p, out var recorded))
        {
            foreach (var list in recorded.Values)
                GiveBack(list);
            recorded.Clear();
        }

        if (mChangedDcSetDic.TryGetValue(p, out var changed))
            changed.Clear();
        if (mTranHasChangedWidget2localToWorldMatrixDic.TryGetValue(p, out var moved))
            moved.Clear();
        if (completely)
        {
            mDc2CacheVertsDic.Remove(p);
            mDc2MeshVertsDic.Remove(p);
            mChangedDcSetDic.Remove(p);
            mTranHasChangedWidget2localToWorldMatrixDic.Remove(p);
        }

        mPanels.Remove(p);
    }

    private void GiveBack(List<Vector3> list)
    {
        list.Clear();
        mV3ListPool.Push(list);
    }

    /// <summary>A panel's widgets whose transforms changed: by their local transform when they hang right under the panel, else by their local-to-world matrix.</summary>
    private sealed class MovedWidgets
    {
        public List<(UIWidget Widget, Vector3 Position, Quaternion Rotation, Vector3 Scale)> UnderPanel { get; } = [];

        public List<(UIWidget Widget, Matrix4 LocalToWorld)> Deeper { get; } = [];

        public int Count => UnderPanel.Count + Deeper.Count;

        public void Clear()
        {
            UnderPanel.Clear();
            Deeper.Clear();
        }
    }

    /// <summary>Holds the worker's lock until disposed; the default value holds nothing.</summary>
    public readonly ref struct LockScope
    {
        private readonly Lock? _held;

        public LockScope(Lock gate)
        {
            gate.Enter();
            _held = gate;
        }

        public void Dispose() => _held?.Exit();
    }
}
