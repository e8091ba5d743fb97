namespace Platform.Rendering;

/// <summary>A texture that shaders sample: its size, sampling and mip settings. Changing them bumps <see cref="Version"/>.</summary>
public abstract class Texture : RenderResource
{
    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapMode = TextureWrapMode.Repeat;
    private int _anisoLevel = 1;

    public abstract int Width { get; }

    public abstract int Height { get; }

    /// <summary>Bumped whenever the backend has to upload or set up the texture again.</summary>
    public int Version { get; protected set; }

    public FilterMode FilterMode
    {
        get => _filterMode;
        set
        {
            _filterMode = value;
            Version++;
        }
    }

    public TextureWrapMode WrapMode
    {
        get => _wrapMode;
        set
        {
            _wrapMode = value;
            Version++;
        }
    }

    /// <summary>Anisotropic filtering level, 1 (off) to 16.</summary>
    public int AnisoLevel
    {
        get => _anisoLevel;
        set
        {
            _anisoLevel = Math.Clamp(value, 1, 16);
            Version++;
        }
    }

    public abstract bool HasMipMaps { get; }
}
