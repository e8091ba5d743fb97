using Platform;
using Platform.Rendering;

/// <summary>
/// The ShenShi filter: a blue and a red group of scene renderers redrawn with rim-and-inner-colour
/// materials into a texture of their own for the radial-blur composite. The game code opens it on
/// the component its cameras resolve with <see cref="OpenFilter"/>; disabling the component closes
/// it. It owns both materials, not the renderers. Main thread only.
/// </summary>
public sealed class ShenShi : VolumeComponent
{
    public readonly ColorParameter blueRimColor = new(new Color(0, 0.5f, 1, 1), hdr: false, showAlpha: true, overrideState: true);
    public readonly ClampedFloatParameter blueRimPower = new(2, 0, 4, true);
    public readonly ColorParameter blueInnerColor = new(new Color(0, 0, 0.8f, 1), hdr: false, showAlpha: true, overrideState: true);
    public readonly ClampedFloatParameter blueInnerStrength = new(0.2f, 0, 1, true);
    public readonly ClampedFloatParameter blueAlpha = new(0, 0, 1, true);
    public readonly ColorParameter redRimColor = new(new Color(1, 0, 0, 1), hdr: false, showAlpha: true, overrideState: true);
    public readonly ClampedFloatParameter redRimPower = new(2, 0, 4, true);
    public readonly ColorParameter redInnerColor = new(new Color(0.8f, 0, 0, 1), hdr: false, showAlpha: true, overrideState: true);
    public readonly ClampedFloatParameter redInnerStrength = new(0.2f, 0, 1, true);
    public readonly ClampedFloatParameter redAlpha = new(0, 0, 1, true);

    /// <summary>Reset when the filter opens; nothing reads it.</summary>
    public float time;

    public readonly Dictionary<Renderer, List<int>> blueDict = [];
    public readonly Dictionary<Renderer, List<int>> redDict = [];
    public bool isOpen;

    private static readonly string[] SkippedNameParts = ["jm", "leihen", "brow"];

    public Material? BlueMat { get; private set; }

    public Material? RedMat { get; private set; }

    /// <summary>Both groups must be visible.</summary>
    public override bool IsActive() => redAlpha.Value > 0 && blueAlpha.Value > 0;

    public override bool IsTileCompatible() => false;

    /// <summary>Opens the filter, or collects the groups again; materials that exist stay.</summary>
    public void OpenFilter(Shader? shader, List<SceneObject?> blueObjects, List<SceneObject?>? redObjects)
    {
        if (shader is null)
        {
            Log.Error("shen Shi Shader is null,plz check PostProcessData shenshi shader");
            return;
        }

        BlueMat ??= EngineMaterials.Create(shader);
        RedMat ??= EngineMaterials.Create(shader);
        if (!isOpen)
        {
            isOpen = true;
            time = 0;
        }

        RefreshDict(blueObjects, redObjects);
    }

    public void RefreshDict(List<SceneObject?> blueObjects, List<SceneObject?>? redObjects)
    {
        ArgumentNullException.ThrowIfNull(blueObjects);
        blueDict.Clear();
        redDict.Clear();
        AddRenderer(blueDict, blueObjects);
        if (redObjects is not null)
            AddRenderer(redDict, redObjects);
    }

    public void AddRenderer(Dictionary<Renderer, List<int>> dict, List<SceneObject?> objects)
    {
        ArgumentNullException.ThrowIfNull(dict);
        ArgumentNullException.ThrowIfNull(objects);
        foreach (var sceneObject in objects)
        {
            if (sceneObject is null || !sceneObject)
                continue;
            foreach (var renderer in SceneRenderers.InChildren(sceneObject))
            {
                if (!renderer.Enabled || IsSkippedName(renderer.Owner.Name) || IsEffect(renderer))
                    continue;
                if (SceneRenderers.SubmeshList(renderer) is { } submeshes)
                    dict.Add(renderer, submeshes);
            }
        }
    }

    /// <summary>Particles, or materials that all use shaders whose name starts with "Effect" (or none at all).</summary>
    public bool IsEffect(Renderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (SceneRenderers.HasParticleSystem(renderer))
            return true;
        foreach (var material in renderer.SharedMaterials)
        {
            if (material && !material!.Shader.Name.StartsWith("Effect", StringComparison.Ordinal))
                return false;
        }

        return true;
    }

    /// <summary>Releases the materials and the groups; the filter is closed.</summary>
    public override void OnDisable()
    {
        EngineMaterials.Destroy(BlueMat);
        EngineMaterials.Destroy(RedMat);
        isOpen = false;
        BlueMat = null;
        RedMat = null;
        blueDict.Clear();
        redDict.Clear();
    }

    private static bool IsSkippedName(string name)
    {
        if (name == "ShadowQuad")
            return true;
        foreach (string part in SkippedNameParts)
        {
            if (name.Contains(part, StringComparison.Ordinal))
                return true;
        }

        return false;
    }
}
