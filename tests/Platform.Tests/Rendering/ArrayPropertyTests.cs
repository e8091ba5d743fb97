/*
 * Checks how shader array properties are declared, stored and copied, using the Test/Arrays
 * shader. A material, a copy of it and a command buffer each have to hold their own array, so the
 * tests change the source array or the first material afterwards and compare what the others still
 * hold.
 */
using System.Numerics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class ArrayPropertyTests : IDisposable
{
    private readonly RecordingScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void ArrayUniformsAreDeclaredWithTheirLength()
    {
        var uniforms = RenderScene.FindShader("Test/Arrays").Passes[0].Uniforms;

        Assert.Contains(new UniformDeclaration("_Colors", UniformType.Vec4, 4), uniforms);
        Assert.Contains(new UniformDeclaration("_Weights", UniformType.Float, 3), uniforms);
        Assert.Contains(new UniformDeclaration("_Mats", UniformType.Mat4, 2), uniforms);
    }

    [Fact]
    public void TheFirstArrayFixesTheLengthAndLaterSetsCopyIntoIt()
    {
        var material = new Material(RenderScene.FindShader("Test/Arrays"));
        var first = new[] { 1f, 2f, 3f };

        material.SetFloatArray("_Weights", first);
        first[0] = 9;
        // The length stays 3 from the first set: the 8 is dropped, giving 5, 6, 7, and the later
        // one-element set replaces only index 0, giving 4, 6, 7. The edit of first[0] to 9 is not
        // seen.
        material.SetFloatArray("_Weights", [5f, 6f, 7f, 8f]);
        var held = material.Properties.TryGet(Shader.PropertyToID("_Weights"), out var value) ? value.FloatArray : null;
        material.SetFloatArray("_Weights", [4f]);

        Assert.Equal([4f, 6f, 7f], material.GetFloatArray("_Weights")!);
        Assert.Same(held, material.Properties.TryGet(Shader.PropertyToID("_Weights"), out value) ? value.FloatArray : null);
        Assert.Throws<ArgumentException>(() => material.SetVectorArray("_Colors", []));
    }

    [Fact]
    public void CopiedSheetsAndRecordedCommandsKeepTheirOwnArrays()
    {
        var material = new Material(RenderScene.FindShader("Test/Arrays"));
        var waves = new[] { Vector4.One, Vector4.UnitX };
        material.SetVectorArray("_Colors", waves);
        var copy = new Material(material);
        var cmd = new CommandBuffer();
        cmd.SetGlobalVectorArray("waveData", waves);

        // Both changes come after the copy and the recording but before execution, so an array
        // shared by reference would show up below.
        material.SetVectorArray("_Colors", [Vector4.Zero]);
        waves[0] = Vector4.UnitW;
        Graphics.Pipeline.Context.ExecuteCommandBuffer(cmd);

        Assert.Equal([Vector4.One, Vector4.UnitX], copy.GetVectorArray("_Colors")!);
        Assert.Equal([Vector4.One, Vector4.UnitX], Shader.GetGlobalVectorArray("waveData")!);
    }
}
