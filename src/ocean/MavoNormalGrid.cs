using Platform;
using Platform.Rendering;

namespace KespOcean;

// Member names are those the game's scenes and code use.
#pragma warning disable IDE1006

/// <summary>
/// A plain ocean surface: the renderer on the same object draws its own mesh with
/// <see cref="oceanMaterial"/>, which receives the ocean's detail map every frame. Main thread only.
/// </summary>
public class MavoNormalGrid : Component
{
    private static readonly int InvMavoScaleId = Shader.PropertyToID("_InvMavoScale");
    private static readonly int Map0Id = Shader.PropertyToID("_Map0");

    /// <summary>The surface material.</summary>
    public Material? oceanMaterial;

    protected Renderer? GridRenderer => Owner.GetComponent<Renderer>();

    /// <summary>Hands the detail map and its scale to the material: "_InvMavoScale" = 1 / <paramref name="scale"/>, "_Map0" = <paramref name="rt"/>.</summary>
    public void SetupMaterial(RenderTexture? rt, float scale)
    {
        if (GridRenderer is not { } renderer)
            return;
        oceanMaterial ??= renderer.SharedMaterial;
        if (oceanMaterial is null)
            return;
        oceanMaterial.SetFloat(InvMavoScaleId, 1f / scale);
        oceanMaterial.SetTexture(Map0Id, rt);
        renderer.SharedMaterial = oceanMaterial;
    }

    /// <summary>Registers the grid with the active ocean; nothing without one.</summary>
    public virtual void Init()
    {
        if (MavoOcean.instance is not { } ocean || !ocean)
            return;
        if (GridRenderer is { } renderer)
        {
            // Without a material of its own the grid keeps (and later takes over) the renderer's.
            if (oceanMaterial is not null)
                renderer.SharedMaterial = oceanMaterial;
            renderer.Enabled = true;
        }

        ocean.AddPG(this);
    }

    protected override void Start() => Init();

    protected override void OnEnable() => SetRendererEnabled(true);

    protected override void OnDisable() => SetRendererEnabled(false);

    protected override void LateUpdate()
    {
        MavoOcean.oceanheight = Owner.Transform.Position.Y;
        oceanMaterial?.DisableKeyword(MavoProjectedGrid.ProjectedKeyword);
    }

    protected override void OnDestroy()
    {
        SetRendererEnabled(false);
        MavoOcean.instance?.RemovePG(this);
    }

    protected void SetRendererEnabled(bool enabled)
    {
        if (GridRenderer is { } renderer)
            renderer.Enabled = enabled;
    }
}
