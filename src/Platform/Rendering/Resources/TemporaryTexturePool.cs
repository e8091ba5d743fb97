namespace Platform.Rendering;

/// <summary>
/// Render textures lent out by descriptor. A released texture is lent again for the same
/// descriptor; one left unused for <see cref="FramesKept"/> rendered frames is destroyed.
/// </summary>
public sealed class TemporaryTexturePool
{
    public const int FramesKept = 3;

    private readonly List<(RenderTexture Texture, int ReleasedFrame)> _free = [];
    private readonly HashSet<RenderTexture> _lent = [];

    internal static TemporaryTexturePool Shared { get; } = new();

    internal int LentCount => _lent.Count;

    internal int FreeCount => _free.Count;

    public RenderTexture Get(RenderTextureDescriptor descriptor, FilterMode filterMode = FilterMode.Bilinear)
    {
        int index = _free.FindIndex(entry => entry.Texture.Descriptor == descriptor && !entry.Texture.IsDestroyed);
        RenderTexture texture;
        if (index >= 0)
        {
            texture = _free[index].Texture;
            _free.RemoveAt(index);
        }
        else
        {
            texture = new RenderTexture(descriptor) { Name = "TempBuffer", IsTemporary = true };
        }

        texture.FilterMode = filterMode;
        texture.WrapMode = TextureWrapMode.Clamp;
        _lent.Add(texture);
        return texture;
    }

    /// <summary>Gives a texture back; one the pool did not lend is ignored.</summary>
    public void Release(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (_lent.Remove(texture))
            _free.Add((texture, Graphics.FrameCount));
    }

    /// <summary>Destroys textures that nobody asked for during the last frames.</summary>
    internal void Trim()
    {
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            if (Graphics.FrameCount - _free[i].ReleasedFrame >= FramesKept)
            {
                _free[i].Texture.DestroyImmediate();
                _free.RemoveAt(i);
            }
        }
    }
}
