namespace Platform.Rendering;

/// <summary>
/// Six square faces sampled by direction ("samplerCube" in shaders), for sky boxes and
/// reflections; 8-bit RGBA, pixels kept on the CPU, row 0 of each face at the bottom. Pixel changes
/// reach the GPU at <see cref="Apply"/>.
/// </summary>
public sealed class Cubemap : Texture
{
    private static Cubemap? s_black;
    private readonly Color[][] _faces;

    public Cubemap(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        Width = size;
        _faces = [.. Enumerable.Range(0, 6).Select(_ => new Color[size * size])];
        WrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>The shared 1x1 black cube map that unbound cube samplers read.</summary>
    public static Cubemap BlackCubemap => s_black is { IsDestroyed: false } ? s_black : s_black = Filled(Color.Black);

    public override int Width { get; }

    public override int Height => Width;

    public override bool HasMipMaps => false;

    internal ReadOnlySpan<Color> FaceSpan(CubemapFace face) => _faces[(int)face];

    public Color[] GetPixels(CubemapFace face) => (Color[])_faces[Index(face)].Clone();

    public void SetPixels(Color[] colors, CubemapFace face)
    {
        ArgumentNullException.ThrowIfNull(colors);
        var pixels = _faces[Index(face)];
        if (colors.Length != pixels.Length)
            throw new ArgumentException($"Expected {pixels.Length} pixels, got {colors.Length}.", nameof(colors));
        colors.CopyTo(pixels, 0);
    }

    public void Apply() => Version++;

    private static int Index(CubemapFace face) =>
        (uint)face < 6 ? (int)face : throw new ArgumentOutOfRangeException(nameof(face), $"{face} is no cube map face.");

    private static Cubemap Filled(Color color)
    {
        var cube = new Cubemap(1) { Name = "BlackCube" };
        foreach (var face in cube._faces)
            face[0] = color;
        cube.Apply();
        return cube;
    }
}
