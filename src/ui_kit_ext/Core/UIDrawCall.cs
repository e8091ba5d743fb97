using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// One batch of a panel's widgets as a scene object: a mesh (positions, uvs, a second uv set,
/// colours, 16-bit indices) drawn with a material by the UI camera through the render pipeline.
/// Static batches keep an identity transform under their panel's draw-call root; a widget's own
/// draw call follows the widget. Draw calls that go out of use are parked on
/// <see cref="inactiveList"/> and reused. Main thread only.
/// </summary>
public sealed class UIDrawCall : Component
{
    /// <summary>Most vertices one draw call holds (16-bit indices).</summary>
    public const int MaxVertices = 65000;

    public enum Clipping
    {
        None = 0,
        TextureMask = 1,
        SoftClip = 3,
        ConstrainButDontClip = 4,
    }

    public delegate void OnRenderCallback(Material material);

    /// <summary>The layer of HUD draw calls, whatever the panel's layer.</summary>
    public const string HudLayerName = "Default";

    public static readonly List<UIDrawCall> activeList = [];
    public static readonly List<UIDrawCall> inactiveList = [];

    private static readonly int MainTex = Shader.PropertyToID("_MainTex");
    private static readonly int MaskTex = Shader.PropertyToID("_MaskTex");
    private static readonly List<int[]> IndexCache = [];

    public readonly BetterList<Vector3> verts = new();
    public readonly BetterList<Vector2> uvs = new();
    public readonly BetterList<Vector2> uvs2 = new();
    public readonly BetterList<Color> cols = new();
    public BetterList<Vector3>? norms;
    public BetterList<Vector4>? tans;

    public int depthStart = int.MaxValue;
    public int depthEnd = int.MinValue;
    public UIPanel? panel;
    public UIDrawCallBatch batch;

    /// <summary>Draws widgets tagged as HUD; such draw calls live on the default layer.</summary>
    public bool isHudDrawCall;

    /// <summary>The draw call must be refilled from its widgets; a HUD panel holding one is rebuilt.</summary>
    public bool isDirty;

    /// <summary>Called with the material each time the draw call is about to be drawn, before its clip parameters.</summary>
    public OnRenderCallback? onRender;

    // The positions last uploaded, kept so that widgets that only moved can be patched in place.
    private readonly BetterList<Vector3> mUploadedVerts = new();
    private bool mPositionsPatched;

    // The mesh's version after this draw call's last upload: another writer (the HUD worker's
    // hand-over) makes the kept positions stale.
    private int mUploadedVersion = -1;
    private Mesh? mMesh;
    private MeshFilter? mFilter;
    private MeshRenderer? mRenderer;
    private readonly UIDrawCallMaterial mMaterial = new();
    private int mSortingOrder;

    /// <summary>What widgets must share to be batched into this draw call.</summary>
    public Key key { get; private set; }

    public Material? baseMaterial => key.Material;

    public Texture2D? mainTexture => key.Texture;

    /// <summary>The mask the material is built with; setting it rebuilds the material before the next render.</summary>
    public Texture2D? maskTexture
    {
        get => mMaterial.maskTexture;
        set => mMaterial.maskTexture = value;
    }

    public Material? dynamicMaterial => mMaterial.dynamicMaterial;

    /// <summary>The reference-counted instance, shared with a clone's source or the HUD cache.</summary>
    public DynamicMaterial? materialInstance => mMaterial.instance;

    public MeshRenderer? renderer => mRenderer;

    public Mesh? mesh => mMesh;

    public int renderQueue
    {
        get => mMaterial.renderQueue;
        set => mMaterial.renderQueue = value;
    }

    public int sortingOrder
    {
        get => mSortingOrder;
        set
        {
            mSortingOrder = value;
            if (mRenderer is not null)
                mRenderer.SortingOrder = value;
        }
    }

    /// <summary>How many triangles the draw call draws.</summary>
    public int triangles => mMesh is null ? 0 : mMesh.GetIndexCount(0) / 3;

    /// <summary>Active draw calls, every panel's.</summary>
    public static IReadOnlyList<UIDrawCall> list => activeList;

    /// <summary>A draw call for a panel under its draw-call root, reused from the inactive list when one is parked.</summary>
    public static UIDrawCall Create(UIPanel panel, SceneObject drawCallRoot, Key key, UIDrawCallBatch batch, bool isHud, int depth)
    {
        ArgumentNullException.ThrowIfNull(panel);
        ArgumentNullException.ThrowIfNull(drawCallRoot);
        UIDrawCall? dc = null;
        for (int i = inactiveList.Count - 1; i >= 0; i--)
        {
            if (inactiveList[i] is { IsDestroyed: false } parked && parked.Owner is { IsDestroyed: false })
            {
                dc = parked;
                inactiveList.RemoveAt(i);
                break;
            }

            inactiveList.RemoveAt(i);
        }

        if (dc is null)
        {
            var sceneObject = new SceneObject("_UIDrawCall");
            dc = sceneObject.AddComponent<UIDrawCall>();
        }

        var owner = dc.Owner;
        owner.Name = "_UIDrawCall [" + (key.Texture is null ? "white" : "texture") + "]";
        owner.Layer = isHud ? LayerMask.NameToLayer(HudLayerName) : drawCallRoot.Layer;
        owner.SetParent(drawCallRoot);
        owner.Transform.LocalPosition = Vector3.Zero;
        owner.Transform.LocalRotation = Quaternion.Identity;
        owner.Transform.LocalScale = Vector3.One;
        owner.SetActive(true);
        dc.panel = panel;
        dc.batch = batch;
        dc.isHudDrawCall = isHud;
        dc.isDirty = false;
        dc.depthStart = dc.depthEnd = depth;
        dc.key = key;
        dc.mMaterial.batch = batch;
        dc.mMaterial.isHudDrawCall = isHud;
        dc.mMaterial.hudWidgetDepth = depth;
        dc.mMaterial.maskTexture = key.Mask;

        if (panel.generateNormals)
        {
            dc.norms ??= new BetterList<Vector3>();
            dc.tans ??= new BetterList<Vector4>();
        }
        else
        {
            dc.norms = null;
            dc.tans = null;
        }

        activeList.Add(dc);
        return dc;
    }

    /// <summary>
    /// A dynamic draw call of the source's panel and key under the same root, for the next widget of a
    /// dynamic run; it renders with the source's instance until its material is rebuilt.
    /// </summary>
    public static UIDrawCall Clone(UIDrawCall source, bool isHud, int depth)
    {
        ArgumentNullException.ThrowIfNull(source);
        var panel = source.panel ?? throw new InvalidOperationException("a draw call without a panel cannot be cloned");
        var clone = Create(panel, source.Owner.Parent ?? throw new InvalidOperationException("a parked draw call cannot be cloned"), source.key, UIDrawCallBatch.Dynamic, isHud, depth);
        clone.mMaterial.ShareFrom(source.mMaterial, panel.clipCount);
        return clone;
    }

    /// <summary>Takes a draw call out of use: parked for reuse while playing, destroyed otherwise.</summary>
    public static void Destroy(UIDrawCall dc)
    {
        ArgumentNullException.ThrowIfNull(dc);
        dc.onRender = null;
        bool wasActive = activeList.Remove(dc);
        if (!dc || dc.Owner.IsDestroyed)
            return;
        if (Application.IsPlaying)
        {
            if (!wasActive)
                return;
            dc.ClearBuffers();
            dc.ForgetUploadedPositions();
            dc.mMesh?.Clear();
            dc.mMaterial.Release();
            dc.Owner.SetParent(null);
            dc.Owner.SetActive(false);
            if (dc.mRenderer is not null)
                dc.mRenderer.Enabled = true;
            inactiveList.Add(dc);
        }
        else
        {
            dc.Owner.Destroy();
        }
    }

    /// <summary>Drops a parked draw call for good.</summary>
    public static void Forget(UIDrawCall dc)
    {
        inactiveList.Remove(dc);
        activeList.Remove(dc);
        if (dc && !dc.Owner.IsDestroyed)
            dc.Owner.Destroy();
    }

    /// <summary>Indices of two triangles per quad for a vertex count, shared between draw calls.</summary>
    public static int[] GenerateIndexBuffer(int vertexCount)
    {
        foreach (int[] cached in IndexCache)
        {
            if (cached.Length == vertexCount / 4 * 6)
                return cached;
        }

        int quads = vertexCount / 4;
        int[] indices = new int[quads * 6];
        for (int q = 0, i = 0; q < quads; q++)
        {
            int v = q * 4;
            indices[i++] = v;
            indices[i++] = v + 1;
            indices[i++] = v + 2;
            indices[i++] = v + 2;
            indices[i++] = v + 3;
            indices[i++] = v;
        }

        if (IndexCache.Count > 10)
            IndexCache.RemoveAt(0);
        IndexCache.Add(indices);
        return indices;
    }

    /// <summary>Uploads the collected buffers as the mesh; colours take the panel's alpha.</summary>
    public void UpdateGeometry(float panelAlpha)
    {
        int count = verts.size;
        EnsureObjects();
        var mesh = mMesh!;
        mPositionsPatched = false;
        if (count == 0)
        {
            ForgetUploadedPositions();
            mesh.Clear();
            return;
        }

        // The same number of quads keeps its triangles; another number starts the mesh over.
        bool sameQuads = mesh.VertexCount == count && mesh.GetIndexCount(0) == count / 4 * 6;
        if (!sameQuads)
            mesh.Clear();
        // Every channel holds one entry per vertex, whatever the batched widgets filled.
        UIGeometry.PadTo(uvs, count, default);
        UIGeometry.PadTo(cols, count, Color.White);
        if (uvs2.size > 0)
            UIGeometry.PadTo(uvs2, count, default);
        mesh.SetVertices(verts.AsSpan());
        mesh.SetUVs(0, uvs.AsSpan()[..count]);
        if (panelAlpha < 1f)
        {
            var colors = cols.AsSpan()[..count];
            for (int i = 0; i < colors.Length; i++)
                colors[i] = colors[i].WithAlpha(colors[i].A * panelAlpha);
        }

        mesh.SetColors(cols.AsSpan()[..count]);
        mesh.SetUVs(1, uvs2.size > 0 ? uvs2.AsSpan()[..count] : []);
        bool withNormals = norms is not null && norms.size == count;
        mesh.SetNormals(withNormals ? norms!.AsSpan() : []);
        mesh.SetTangents(withNormals ? tans!.AsSpan() : []);
        if (!sameQuads)
            mesh.Triangles = GenerateIndexBuffer(count);
        // The collected positions become the uploaded ones (the lists trade storage, nothing is copied).
        mUploadedVerts.SwapStorage(verts);
        mUploadedVersion = mesh.Version;
        ClearBuffers();
        mMaterial.UpdateRender(mRenderer, null);
    }

    /// <summary>
    /// Writes the panel-space positions of a widget that only moved over its slice of the uploaded
    /// positions; false when the draw call is due for a refill anyway or the slice does not fit
    /// (the caller then refills it).
    /// </summary>
    public bool TryPatchPositions(int start, BetterList<Vector3> positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        if (isDirty || mMesh is null || mMesh.Version != mUploadedVersion || mUploadedVerts.size != mMesh.VertexCount || start < 0 || start + positions.size > mUploadedVerts.size)
            return false;
        positions.AsSpan().CopyTo(mUploadedVerts.buffer.AsSpan(start));
        mPositionsPatched = true;
        return true;
    }

    /// <summary>Uploads the positions patched since the last upload; the other channels and the indices stay.</summary>
    public void UploadPatchedPositions()
    {
        // A dirty draw call is refilled and uploaded whole anyway.
        if (!mPositionsPatched || isDirty || mMesh is null)
            return;
        mPositionsPatched = false;
        mMesh.SetVertices(mUploadedVerts.AsSpan());
        mUploadedVersion = mMesh.Version;
    }

    /// <summary>Runs the step before drawing at once, for game code that draws the draw call itself (3D HUDs).</summary>
    public void RefreshFor3DHUD() => OnWillRenderObject();

    protected override void OnDestroy()
    {
        activeList.Remove(this);
        inactiveList.Remove(this);
        mMesh?.Destroy();
        mMaterial.Release();
        verts.Release();
        mUploadedVerts.Release();
        uvs.Release();
        uvs2.Release();
        cols.Release();
    }

    private static Texture2D Picture(Texture2D? texture) => texture is { IsDestroyed: false } ? texture : Texture2D.WhiteTexture;

    private void ForgetUploadedPositions()
    {
        mPositionsPatched = false;
        mUploadedVerts.Clear();
    }

    private void ClearBuffers()
    {
        verts.Clear();
        uvs.Clear();
        uvs2.Clear();
        cols.Clear();
        norms?.Clear();
        tans?.Clear();
    }

    private void EnsureObjects()
    {
        mMesh ??= new Mesh { Name = "[Vurn] UI mesh", IndexFormat = IndexFormat.UInt16 };
        mFilter ??= Owner.GetComponent<MeshFilter>() ?? Owner.AddComponent<MeshFilter>();
        mFilter.SharedMesh = mMesh;
        if (mRenderer is null)
        {
            mRenderer = Owner.GetComponent<MeshRenderer>() ?? Owner.AddComponent<MeshRenderer>();
            mRenderer.WillRender += OnWillRenderObject;
        }

        mRenderer.CastShadows = false;
        mRenderer.ReceiveShadows = false;
        mRenderer.SortingOrder = mSortingOrder;
        if (mMaterial.UpdateMaterials(panel, key, mRenderer) is { } material)
            mRenderer.SharedMaterial = material;
    }

    /// <summary>
    /// Before each camera draws the draw call: the material check, the render callback and the clip
    /// parameters (once a frame per instance). A picture destroyed since the material was made draws
    /// as plain white, and a texture-mask panel without a mask clips to its rectangle through a white one.
    /// </summary>
    private void OnWillRenderObject()
    {
        UIDrawCallClipping.OnWillRender(mMaterial, panel, key, mRenderer, Picture(panel?.clipTexture), onRender);
        if (mMaterial.dynamicMaterial is not { } material)
            return;
        material.SetTexture(MainTex, Picture(key.Texture));
        material.SetTexture(MaskTex, Picture(mMaterial.maskTexture));
    }

    /// <summary>The batching key: material, texture, shader and mask texture, compared by reference.</summary>
    public readonly record struct Key(Material? Material, Texture2D? Texture, Shader? Shader, Texture2D? Mask)
    {
        public bool Equals(Key other) =>
            ReferenceEquals(Material, other.Material) && ReferenceEquals(Texture, other.Texture) && ReferenceEquals(Shader, other.Shader) && ReferenceEquals(Mask, other.Mask);

        public override int GetHashCode() => HashCode.Combine(
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Material),
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Texture),
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Shader),
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Mask));
    }
}
