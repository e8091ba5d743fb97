namespace Platform.Rendering;

/// <summary>
/// Something the pipeline draws: a mesh with one material per submesh. <see cref="IsVisible"/>
/// tells whether any camera drew it in the latest rendered frame; <see cref="WillRender"/> lets the
/// object's behaviours prepare its materials before a camera draws it. Main thread only.
/// </summary>
public abstract class Renderer : Component
{
    private static readonly List<Renderer> EnabledRenderers = [];
    private Material?[] _sharedMaterials = [];
    private MaterialPropertyBlock? _block;
    private Transform? _transform;
    private int _visibleFrame = -1;

    /// <summary>Enabled renderers on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Renderer> AllEnabled => EnabledRenderers;

    public Material?[] SharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set => _sharedMaterials = (Material?[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    /// <summary>The first material; setting makes it the only one.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set => _sharedMaterials = [value];
    }

    /// <summary>
    /// Raised for each camera that found the renderer visible, after that camera's culling and before
    /// it draws anything. A handler that throws is logged; the frame goes on.
    /// </summary>
    public event Action? WillRender;

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Order among transparent renderers before their render queue and distance.</summary>
    public int SortingOrder { get; set; }

    public bool IsVisible => _visibleFrame >= 0 && _visibleFrame == Graphics.FrameCount;

    public Transform Transform => _transform ??= Owner.Transform;

    /// <summary>The mesh this renderer draws, or null.</summary>
    public abstract Mesh? Mesh { get; }

    public Matrix4 LocalToWorldMatrix => Transform.LocalToWorldMatrix;

    /// <summary>World-space bounds of the mesh, or null without a mesh.</summary>
    public Bounds? WorldBounds => Mesh is { } mesh && mesh ? mesh.Bounds.Transformed(LocalToWorldMatrix) : null;

    internal ReadOnlySpan<Material?> MaterialSpan => _sharedMaterials;

    internal MaterialPropertyBlock? PropertyBlock => _block;

    public bool HasPropertyBlock => _block is { IsEmpty: false };

    /// <summary>Copies the renderer's block values into <paramref name="destination"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        destination.Clear();
        if (_block is not null)
            destination.Properties.CopyFrom(_block.Properties);
    }

    /// <summary>Stores a copy of the block's values; null clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            _block = null;
            return;
        }

        _block = new MaterialPropertyBlock();
        _block.Properties.CopyFrom(block.Properties);
    }

    internal void MarkVisible() => _visibleFrame = Graphics.FrameCount;

    internal void RaiseWillRender()
    {
        if (WillRender is { } handlers)
            Scene.Invoke(this, handlers);
    }

    protected override void OnEnable() => EnabledRenderers.Add(this);

    protected override void OnDisable() => EnabledRenderers.Remove(this);
}
