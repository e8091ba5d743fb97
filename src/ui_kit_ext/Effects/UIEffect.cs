using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// The root of a particle effect inside a UI panel. Each time the panel assigns render queues, the
/// effect gives the transparent materials of its subtree's renderers shared copies whose queue is one
/// above (or below) the draw call of <see cref="widgetInFrontOfMe"/>, so the effect sorts exactly in
/// front of (or behind) that widget; it can be clipped to a rectangle through a shader keyword. The
/// copies and their references belong to <see cref="UIEffectManager"/>. Main thread only.
/// </summary>
public class UIEffect : UIWidget
{
    public const string ClipKeyword = "CLIP_ON_UI";
    public const string AreaProperty = "_Area";
    private const int DefaultQueue = 3000;

    public bool addQueue = true;
    public UIWidget? widgetInFrontOfMe;
    public bool IsNeedUpdate = true;
    public int widgetWidth = 2;
    public int widgetHeight = 2;
    // A copy of the effect collects its own renderers and records when it wakes.
    [NotCopied]
    public Renderer[]? renderers;

    /// <summary>This effect's references on shared copies, by source material id; the count is of its slots using it.</summary>
    [NotCopied]
    public Dictionary<int, UIEffectManager.MaterialData>? MaterialInstanceDic;

    [NotCopied]
    private int lastRq;
    private Vector4 curClipArea;
    private bool isClip;
    [NotCopied]
    private Dictionary<Renderer, List<Material>>? m_renderMaterialDic;
    [NotCopied]
    private bool hasLogNullRenderInfo;
    [NotCopied]
    private SceneObject? mSceneObject;

    public bool clipped => isClip;

    /// <summary>Sets up the materials for the target's current queue; returns the number of renderers.</summary>
    public int UpdateUIEffect()
    {
        int count = renderers?.Length ?? 0;
        if (mSceneObject is null || !mSceneObject.ActiveInHierarchy || !IsNeedUpdate || widgetInFrontOfMe is null || !widgetInFrontOfMe)
            return count;
        if (renderers is null)
        {
            if (!hasLogNullRenderInfo)
            {
                Log.Error("UIEffect Renders is null ! gameObject: " + mSceneObject.Name + ", widgetInFrontOfMe: " + widgetInFrontOfMe.Owner.Name);
                hasLogNullRenderInfo = true;
            }

            return 0;
        }

        int rq = widgetInFrontOfMe.drawCall is { } dc ? dc.renderQueue + (addQueue ? 1 : -1) : DefaultQueue;
        if (rq == lastRq)
            return count;
        DropOwnRecords(recycle: false);
        var manager = UIEffectManager.Instance;
        foreach (var renderer in renderers)
        {
            if (renderer is null || !renderer || m_renderMaterialDic is null || !m_renderMaterialDic.TryGetValue(renderer, out var sources))
                continue;
            var slots = renderer.SharedMaterials;
            for (int j = 0; j < sources.Count; j++)
            {
                var source = sources[j];
                if (source is null || !source || source.GetTag("RenderType", true, "Opaque") != "Transparent")
                    continue;
                int id = source.GetInstanceID();
                Material? instance = null;
                if (manager.GetMaterialData(lastRq, id) is { refCount: 1 })
                    instance = manager.ChangeMaterialInstanceRQ(lastRq, id, rq);
                if (instance is null)
                {
                    manager.ReleaseMaterialInstance(lastRq, id);
                    instance = manager.GetMaterialInstance(rq, id);
                }

                if (instance is null)
                {
                    instance = new Material(source) { RenderQueue = rq };
                    manager.SetMaterialInstance(rq, id, instance);
                }

                if (isClip)
                    Clip(instance, curClipArea);
                if (j < slots.Length)
                    slots[j] = instance;
                if (MaterialInstanceDic!.TryGetValue(id, out var own))
                {
                    own.refCount++;
                }
                else
                {
                    var record = UIEffectGenericPool.GetMaterialData();
                    record.material = instance;
                    record.refCount = 1;
                    MaterialInstanceDic[id] = record;
                }
            }

            renderer.SharedMaterials = slots;
        }

        lastRq = rq;
        return count;
    }

    /// <summary>Clips every held copy, and those made later, to <paramref name="clipArea"/>.</summary>
    public void SetClipper(Vector4 clipArea)
    {
        if (MaterialInstanceDic is null)
            return;
        foreach (var record in MaterialInstanceDic.Values)
        {
            if (record.material is { } mat && mat)
                Clip(mat, clipArea);
        }

        curClipArea = clipArea;
        isClip = true;
    }

    public void ResetClipper()
    {
        if (MaterialInstanceDic is null)
            return;
        foreach (var record in MaterialInstanceDic.Values)
        {
            if (record.material is { } mat && mat)
                mat.DisableKeyword(ClipKeyword);
        }

        isClip = false;
    }

    /// <summary>Joins the nearest panel above, parks itself when that panel is hidden, and inherits an enclosing effect's target.</summary>
    public void ReStart()
    {
        panel ??= UIPanel.Find(Owner);
        if (panel is not null)
        {
            panel.AddUIEffect(this);
            if (panel.hideFlag)
                panel.HideUIEffect();
        }

        SearchParentWidgetInFront();
    }

    protected override void Awake()
    {
        width = widgetWidth;
        height = widgetHeight;
        mSceneObject = Owner;
        renderers = SubtreeComponents.Collect<Renderer>(Owner);
        MaterialInstanceDic = UIEffectGenericPool.GetMaterialDataDic();
        m_renderMaterialDic = UIEffectGenericPool.GetRendererMaterialDic();
        foreach (var renderer in renderers)
        {
            var list = UIEffectGenericPool.GetMaterialList();
            foreach (var material in renderer.SharedMaterials)
            {
                if (material is not null)
                    list.Add(material);
            }

            if (list.Count > 0)
                m_renderMaterialDic[renderer] = list;
            else
                UIEffectGenericPool.AddMaterialList(list);
        }

        if (Owner.GetComponent<UIEffectParticlesSize>() is null)
            Owner.AddComponent<UIEffectParticlesSize>();
        base.Awake();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ReStart();
    }

    protected override void Start() => ReStart();

    protected override void OnUpdate()
    {
        base.OnUpdate();
        panel ??= UIPanel.Find(Owner);
        panel?.AddUIEffect(this);
    }

    protected override void OnDestroy()
    {
        DropOwnRecords(recycle: true);
        if (m_renderMaterialDic is not null)
        {
            foreach (var list in m_renderMaterialDic.Values)
                UIEffectGenericPool.AddMaterialList(list);
            UIEffectGenericPool.AddRendererMaterialDic(m_renderMaterialDic);
            m_renderMaterialDic = null;
        }

        var own = panel ?? UIPanel.Find(Owner);
        own?.RemoveUIEffect(this);
        if (Owner.GetComponent<UIEffectParticlesSize>() is { } size && Application.IsPlaying)
            size.Destroy();
        base.OnDestroy();
        mSceneObject = null;
    }

    private static void Clip(Material mat, Vector4 area)
    {
        mat.EnableKeyword(ClipKeyword);
        mat.SetVector(AreaProperty, area);
    }

    private void SearchParentWidgetInFront()
    {
        if (widgetInFrontOfMe is not null || Owner.Parent is not { } parent)
            return;
        if (VurnAgent.GetFirstComponentUpward_UIEffect(parent) is { } enclosing)
            widgetInFrontOfMe = enclosing.widgetInFrontOfMe;
    }

    /// <summary>
    /// Returns this effect's records to the pool. Without recycling the manager's counts stay as they
    /// are (the queue pass moves or releases them slot by slot); with it they are released and the map
    /// itself goes back to the pool.
    /// </summary>
    private void DropOwnRecords(bool recycle)
    {
        if (MaterialInstanceDic is null)
            return;
        foreach (var (id, record) in MaterialInstanceDic)
        {
            if (recycle && record.material is { } mat)
                UIEffectManager.Instance.ReleaseMaterialInstances(mat.RenderQueue, id, record.refCount);
            UIEffectGenericPool.AddMaterialData(record);
        }

        if (recycle)
        {
            UIEffectGenericPool.AddMaterialDataDic(MaterialInstanceDic);
            MaterialInstanceDic = null;
        }
        else
        {
            MaterialInstanceDic.Clear();
        }
    }
}
