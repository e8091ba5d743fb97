using Raylib_cs;

namespace Platform.Rendering;

/// <summary>A linked program of one shader variant with the locations of the uniforms its pass declares.</summary>
internal sealed unsafe class GlProgram
{
    private GlProgram(uint id, int[] locations, IReadOnlyList<UniformDeclaration> uniforms)
    {
        Id = id;
        Locations = locations;
        Uniforms = uniforms;
    }

    public uint Id { get; }

    public IReadOnlyList<UniformDeclaration> Uniforms { get; }

    /// <summary>Location of each uniform of <see cref="Uniforms"/>; -1 where the compiler dropped it.</summary>
    public int[] Locations { get; }

    /// <summary>Compiles and links the variant; null (with an error logged) when it does not compile.</summary>
    public static GlProgram? Compile(ShaderVariant variant)
    {
        uint id = Load(variant.VertexSource, variant.FragmentSource);
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"Shader variant {variant} does not compile; its draws are skipped.");
            return null;
        }

        var uniforms = variant.Pass.Uniforms;
        var locations = new int[uniforms.Count];
        for (int i = 0; i < uniforms.Count; i++)
            locations[i] = Location(id, uniforms[i].Name);
        return new GlProgram(id, locations, uniforms);
    }

    public void Unload() => Rlgl.UnloadShaderProgram(Id);

    private static uint Load(string vertex, string fragment)
    {
        var vs = Ansi(vertex);
        var fs = Ansi(fragment);
        fixed (byte* v = vs)
        fixed (byte* f = fs)
            return Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
    }

    private static int Location(uint program, string name)
    {
        fixed (byte* n = Ansi(name))
            return Rlgl.GetLocationUniform(program, (sbyte*)n);
    }

    private static byte[] Ansi(string text)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}
