using Platform;
using Platform.Rendering;

/// <summary>
/// Settings and state of the screen-space scan. The game code opens it with <see cref="Play"/> and
/// closes it with <see cref="Stop"/>; the scan pass reads it through its hook and advances
/// <see cref="timer"/>. It owns the three materials made from the shaders handed in and every
/// model's copy of the rim material; the renderers it collects belong to the scene. Main thread only.
/// </summary>
public sealed class Insight : VolumeComponent
{
    public readonly ClampedFloatParameter darkness = new(0.15f, 0, 1, true);
    public readonly ClampedFloatParameter brightRadius = new(7, 0, 20, true);
    public readonly BoolParameter loop = new(false);
    public readonly ClampedIntParameter activeScanBezierSpeed = new(10, 0, 50, true);
    public readonly AnimationCurveParameter activeScanAnimCurve = new(new AnimationCurve(new Keyframe(0, 0), new Keyframe(30, 30)), true);
    public readonly ColorParameter activeScanColor = new(new Color(1, 0.5f, 1, 1), hdr: true, showAlpha: true, showEyeDropper: true, overrideState: true);
    public readonly ClampedFloatParameter activeScanWidth = new(2, 0, 10, true);
    public readonly ClampedFloatParameter activeScanAttenStart = new(2, 0, 100, true);
    public readonly ColorParameter staticScanColor = new(new Color(0, 0, 0, 1), hdr: true, showAlpha: true, showEyeDropper: true, overrideState: true);
    public readonly ClampedFloatParameter staticScanWidth = new(0, 0, 10, true);
    public readonly ClampedFloatParameter staticScanShowRange = new(10, 0, 100, true);
    public readonly ColorParameter fullScreenColor = new(new Color(0, 0.84f, 1.3f, 1), hdr: true, showAlpha: true, showEyeDropper: true, overrideState: true);
    public readonly Vector4Parameter fullScreenTilling = new(new System.Numerics.Vector4(0.4f, 0.7f, 0.4f, 0.7f), true);
    public readonly ClampedFloatParameter fullScreenSpeed01 = new(0.424f, 0, 4, true);
    public readonly ClampedFloatParameter fullScreenSpeed02 = new(0.166f, 0, 4, true);
    public readonly ClampedFloatParameter fullScreenRadialScale01 = new(1.06f, 0, 10, true);
    public readonly ClampedFloatParameter fullScreenLengthScale01 = new(10, 0, 10, true);
    public readonly ClampedFloatParameter fullScreenSpeed03 = new(0.113f, 0, 4, true);
    public readonly ClampedFloatParameter fullScreenSpeed04 = new(0.088f, 0, 4, true);
    public readonly ClampedFloatParameter fullScreenRadialScale02 = new(2.07f, 0, 10, true);
    public readonly ClampedFloatParameter fullScreenLengthScale02 = new(8.33f, 0, 10, true);
    public readonly ClampedFloatParameter fullScreenLerp = new(0.657f, 0, 1, true);
    public readonly ClampedFloatParameter fullScreenMaskRange = new(2.95f, 0, 10, true);
    public readonly ClampedFloatParameter fullScreenMaskScale = new(0.75f, 0, 10, true);

    /// <summary>Scan time in curve units; 0 when the scan opens.</summary>
    public float timer;

    public readonly Dictionary<InsightRenderer, List<int>> normalDict = [];
    public readonly Dictionary<Renderer, List<int>> footprintDict = [];
    public bool m_IsOpen;

    private static readonly string[] SkippedModelNames = ["shadowquad", "_jm", "leihen", "brow", "eye"];

    /// <summary>Scan material, made from the scan shader.</summary>
    public Material? BlitMat { get; private set; }

    /// <summary>Full-screen noise material; stays empty without a full-screen shader.</summary>
    public Material? FullScreenMat { get; private set; }

    /// <summary>Rim material; every model draws with its own copy.</summary>
    public Material? NormalMat { get; private set; }

    public override bool IsActive() => m_IsOpen;

    public override bool IsTileCompatible() => false;

    /// <summary>Opens the scan, or collects the renderers again for an open one (its timer is kept). Existing materials stay until <see cref="Stop"/>.</summary>
    public void Play(Shader? fullScreenShader, Shader? scanShader, Shader? rimShader, InsightModelData[]? modelDataArray, SceneObject?[]? footprintArray)
    {
        if (modelDataArray is null)
        {
            Log.Error("scan modelDataArray is null ");
            return;
        }

        if (fullScreenShader is not null && FullScreenMat is null)
            FullScreenMat = EngineMaterials.Create(fullScreenShader);
        if (scanShader is null)
        {
            Log.Error("scan Shader is null,plz check PostProcessData ");
            return;
        }

        BlitMat ??= EngineMaterials.Create(scanShader);
        if (rimShader is null)
        {
            Log.Error("rim Shader is null,plz check PostProcessData ");
            return;
        }

        NormalMat ??= EngineMaterials.Create(rimShader);
        if (!m_IsOpen)
        {
            m_IsOpen = true;
            Active = true;
            timer = 0;
        }

        RefreshDict(modelDataArray, NormalMat, footprintArray);
    }

    /// <summary>Closes the scan and releases its materials; the footprint renderers stay until the next refresh.</summary>
    public void Stop()
    {
        BlitMat?.DestroyImmediate();
        BlitMat = null;
        Active = false;
        EngineMaterials.Destroy(NormalMat);
        EngineMaterials.Destroy(FullScreenMat);
        NormalMat = null;
        FullScreenMat = null;
        m_IsOpen = false;
        DestroyModelMaterials();
        normalDict.Clear();
    }

    /// <summary>Collects both dictionaries again; every model gets a fresh copy of the material.</summary>
    public void RefreshDict(InsightModelData[] modelDataArray, Material material, SceneObject?[]? footprintArray)
    {
        ArgumentNullException.ThrowIfNull(modelDataArray);
        ArgumentNullException.ThrowIfNull(material);
        DestroyModelMaterials();
        normalDict.Clear();
        footprintDict.Clear();
        foreach (var model in modelDataArray)
        {
            var copy = new Material(material) { HideFlags = HideFlags.HideAndDontSave };
            AddRenderer(normalDict, model, copy);
        }

        if (footprintArray is null)
            return;
        foreach (var footprint in footprintArray)
            AddRenderer(footprintDict, footprint);
    }

    /// <summary>Collects the renderers of one model with its rim settings and material copy.</summary>
    public void AddRenderer(Dictionary<InsightRenderer, List<int>> dict, InsightModelData modelData, Material material)
    {
        ArgumentNullException.ThrowIfNull(dict);
        foreach (var (renderer, submeshes) in Collect(modelData.modelGo))
            dict.Add(new InsightRenderer(modelData.rimRange, modelData.rimColor, material, renderer), submeshes);
    }

    /// <summary>Collects the renderers of one footprint object.</summary>
    public void AddRenderer(Dictionary<Renderer, List<int>> dict, SceneObject? go)
    {
        ArgumentNullException.ThrowIfNull(dict);
        foreach (var (renderer, submeshes) in Collect(go))
            dict.Add(renderer, submeshes);
    }

    /// <summary>Whether a renderer is an effect (particles, or only effect shaders, or no material); footprints never are.</summary>
    public bool IsEffect(Renderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (IsFootprint(renderer.Transform))
            return false;
        if (SceneRenderers.HasParticleSystem(renderer))
            return true;
        foreach (var material in renderer.SharedMaterials)
        {
            if (material && !material!.Shader.Name.ToLowerInvariant().Contains("effect", StringComparison.Ordinal))
                return false;
        }

        return true;
    }

    /// <summary>Whether an ancestor's name contains "foot" (any case); the transform's own name does not count.</summary>
    public bool IsFootprint(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // By object: every object has a transform, even where none has been made yet.
        for (var parent = transform.Owner.Parent; parent is not null; parent = parent.Parent)
        {
            if (parent.Name.ToLowerInvariant().Contains("foot", StringComparison.Ordinal))
                return true;
        }

        return false;
    }

    private IEnumerable<(Renderer Renderer, List<int> Submeshes)> Collect(SceneObject? root)
    {
        if (root is null || !root)
        {
            Log.Error("scan model game object is null ");
            yield break;
        }

        foreach (var renderer in SceneRenderers.InChildren(root))
        {
            if (!renderer.Enabled || IsSkippedName(renderer.Owner.Name) || IsEffect(renderer))
                continue;
            if (SceneRenderers.SubmeshList(renderer) is { } submeshes)
                yield return (renderer, submeshes);
        }
    }

    private static bool IsSkippedName(string name)
    {
        string lower = name.ToLowerInvariant();
        foreach (string part in SkippedModelNames)
        {
            if (lower.Contains(part, StringComparison.Ordinal))
                return true;
        }

        return false;
    }

    private void DestroyModelMaterials()
    {
        foreach (var key in normalDict.Keys)
            key.mat.DestroyImmediate();
    }
}
