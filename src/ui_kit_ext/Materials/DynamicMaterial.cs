using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// A material instance shared by reference between the draw calls that render with it. Every holder
/// owns one reference; the holder that drops the last one destroys the instance. Main thread only.
/// </summary>
public sealed class DynamicMaterial
{
    /// <summary>The wrapped instance; none once the last reference is gone.</summary>
    public Material? mat;

    /// <summary>Frame in which clip parameters were last written into <see cref="mat"/>.</summary>
    public int frameCount = -1;

    private int count = 1;

    /// <summary>A copy of <paramref name="source"/>, held once.</summary>
    public DynamicMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        mat = new Material(source);
    }

    /// <summary>A new instance of <paramref name="shader"/>, held once.</summary>
    public DynamicMaterial(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        mat = new Material(shader);
    }

    /// <summary>Number of holders.</summary>
    public int referenceCount => count;

    private Material Mat => mat ?? throw new ObjectDisposedException(nameof(DynamicMaterial), "The material has been released by its last holder.");

    public int renderQueue
    {
        get => Mat.RenderQueue;
        set => Mat.RenderQueue = value;
    }

    public string name
    {
        get => Mat.Name;
        set => Mat.Name = value;
    }

    public Shader shader
    {
        get => Mat.Shader;
        set => Mat.Shader = value;
    }

    public HideFlags hideFlags
    {
        get => Mat.HideFlags;
        set => Mat.HideFlags = value;
    }

    public Vector2 mainTextureOffset
    {
        get => Mat.MainTextureOffset;
        set => Mat.MainTextureOffset = value;
    }

    public Vector2 mainTextureScale
    {
        get => Mat.MainTextureScale;
        set => Mat.MainTextureScale = value;
    }

    public static implicit operator Material(DynamicMaterial holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        return holder.Mat;
    }

    public void AddRef() => count++;

    /// <summary>Drops one reference; the last one destroys the instance (at once outside play, else at the frame's end).</summary>
    public void Destroy()
    {
        count--;
        if (count > 0 || mat is null)
            return;
        if (Application.IsPlaying)
            mat.Destroy();
        else
            mat.DestroyImmediate();
        mat = null;
    }

    public void CopyPropertiesFromMaterial(Material source) => Mat.CopyPropertiesFromMaterial(source);

    public void EnableKeyword(string keyword) => Mat.EnableKeyword(keyword);

    public void SetVector(int id, Vector4 value) => Mat.SetVector(id, value);

    public void SetVector(string propertyName, Vector4 value) => Mat.SetVector(propertyName, value);

    public void SetTexture(int id, Texture? value) => Mat.SetTexture(id, value);

    public void SetTexture(string propertyName, Texture? value) => Mat.SetTexture(propertyName, value);
}
