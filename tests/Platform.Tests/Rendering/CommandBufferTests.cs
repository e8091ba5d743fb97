/*
 * Checks the two halves of a command buffer's life: recording, which takes copies of matrices and
 * property blocks, and execution, which applies the commands in order. The tests record into a
 * buffer, run it through the pipeline's context and inspect the draws that the recording backend
 * kept. Materials are held by reference, so a material changed between two executions changes the
 * result.
 */
using System.Numerics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class CommandBufferTests : IDisposable
{
    private readonly RecordingScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void RecordingCopiesTheValuesItIsGiven()
    {
        var mesh = RenderScene.Quad();
        var material = new Material(RenderScene.FindShader(BuiltinShaders.Unlit)) { EnableInstancing = true };
        var matrices = new[] { Matrix4.Identity, Matrix4.Translate(Vector3.UnitX), Matrix4.Translate(new Vector3(0, 1, 0)) };
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Value", 1);
        var cmd = new CommandBuffer("Copies");

        // The array has three matrices but the count is 2, so the command must keep only the first
        // two. A count of 4, tried at the end, exceeds the array and throws while recording.
        cmd.DrawMeshInstanced(mesh, 0, material, 0, matrices, 2, block);
        cmd.DrawMesh(mesh, Matrix4.Identity, material, 0, 0, block);
        matrices[0] = Matrix4.Zero;
        block.SetFloat("_Value", 2);

        var instanced = Assert.IsType<DrawMeshInstancedCommand>(cmd.Commands[0]);
        Assert.Equal([Matrix4.Identity, Matrix4.Translate(Vector3.UnitX)], instanced.Matrices);
        Assert.Equal(1f, Assert.IsType<DrawMeshCommand>(cmd.Commands[1]).Properties!.GetFloat("_Value"));
        Assert.Equal(1f, instanced.Properties!.GetFloat("_Value"));
        Assert.Throws<ArgumentOutOfRangeException>(() => cmd.DrawMeshInstanced(mesh, 0, material, 0, matrices, 4));
    }

    [Fact]
    public void ExecutionSetsGlobalsAndKeywordsInOrderAndDrawsWithThem()
    {
        var material = new Material(RenderScene.FindShader("Test/Keyworded"));
        var target = new RenderTexture(4, 4, 0);
        var cmd = new CommandBuffer();
        cmd.EnableShaderKeyword("_RED");
        cmd.SetGlobalFloat("_Exposure", 2);
        // The keyword is on for this blit and off again for the next, although both are recorded
        // before either runs. The two draws differ only if keyword changes take effect in sequence
        // during execution.
        cmd.Blit(Texture2D.WhiteTexture, target, material, 0);
        cmd.DisableShaderKeyword("_RED");
        cmd.Blit(Texture2D.WhiteTexture, target, material, 0);

        Graphics.Pipeline.Context.ExecuteCommandBuffer(cmd);

        var draws = _scene.Backend.Draws.ToList();
        Assert.Equal(["_RED"], draws[0].Keywords);
        Assert.Empty(draws[1].Keywords);
        Assert.All(draws, d => Assert.Same(target, d.Target));
        Assert.Equal(2f, Shader.GetGlobalFloat("_Exposure"));
        Assert.False(Shader.IsKeywordEnabled("_RED"));
    }

    [Fact]
    public void InstancedDrawsNeedAMaterialThatAllowsThem()
    {
        var material = new Material(RenderScene.FindShader(BuiltinShaders.Unlit));
        var cmd = new CommandBuffer();
        cmd.DrawMeshInstanced(RenderScene.Quad(), 0, material, 0, [Matrix4.Identity], 1);

        // Recording did not object; the refusal comes at execution, as a logged error and a
        // skipped draw, not an exception.
        Graphics.Pipeline.Context.ExecuteCommandBuffer(cmd);
        Assert.Empty(_scene.Backend.Draws);
        Assert.Contains(_scene.Engine.MessagesOf(LogType.Error), m => m.Contains("does not allow instancing"));

        // The same buffer runs again without being recorded anew, so the flag must be read from
        // the material at execution.
        material.EnableInstancing = true;
        Graphics.Pipeline.Context.ExecuteCommandBuffer(cmd);
        var draw = Assert.Single(_scene.Backend.Draws);
        Assert.Equal(["INSTANCING_ON"], draw.Keywords);
    }

    [Fact]
    public void AllPassesAreDrawnForPassMinusOneAndRendererDrawsUseTheirPropertyBlock()
    {
        var material = new Material(RenderScene.FindShader("Test/Keyworded"));
        var renderer = _scene.AddRenderer("Box", material, Vector3.Zero);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Tint", new Color(0, 1, 0, 1));
        renderer.SetPropertyBlock(block);
        var cmd = new CommandBuffer();
        // With no pass given, both passes of the shader are drawn, and the block comes from the
        // renderer because the command takes none.
        cmd.DrawRenderer(renderer, material);

        Graphics.Pipeline.Context.ExecuteCommandBuffer(cmd);

        var draws = _scene.Backend.Draws.ToList();
        Assert.Equal(["Color", "Outline"], draws.Select(d => d.PassName));
        Assert.All(draws, d => Assert.Equal(new Color(0, 1, 0, 1), d.Request.Block!.GetColor("_Tint")));
    }
}
