namespace Platform.Rendering;

/// <summary>
/// Names a render target in a command: a texture, a named temporary (by property id), or a built-in
/// role. It is resolved when the command runs.
/// </summary>
public readonly record struct RenderTargetIdentifier
{
    private RenderTargetIdentifier(BuiltinRenderTextureType builtin, int nameId, Texture? texture)
    {
        Builtin = builtin;
        NameId = nameId;
        Texture = texture;
    }

    public BuiltinRenderTextureType Builtin { get; }

    /// <summary>The property id of a named temporary, or -1.</summary>
    public int NameId { get; }

    public Texture? Texture { get; }

    public static RenderTargetIdentifier CameraTarget => BuiltinRenderTextureType.CameraTarget;

    public static implicit operator RenderTargetIdentifier(BuiltinRenderTextureType builtin) => new(builtin, -1, null);

    public static implicit operator RenderTargetIdentifier(int nameId) => new(BuiltinRenderTextureType.None, nameId, null);

    public static implicit operator RenderTargetIdentifier(Texture texture) => new(BuiltinRenderTextureType.None, -1, texture ?? throw new ArgumentNullException(nameof(texture)));

    public static RenderTargetIdentifier FromName(string name) => Shader.PropertyToID(name);

    public override string ToString() =>
        Texture is not null ? Texture.ToString() : NameId >= 0 ? ShaderPropertyIds.ToName(NameId) : Builtin.ToString();
}
