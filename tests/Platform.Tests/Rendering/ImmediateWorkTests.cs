/*
 * Checks blits, command buffers and clears that reach the backend as soon as they are called, with
 * no RenderFrame in between. The scene's backend records draws, clears and discards in call order,
 * and the tests compare those records with the target that was passed in or made active.
 */
using System.Numerics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

/// <summary>Rendering done at once from update code, outside the cameras.</summary>
public sealed class ImmediateWorkTests : IDisposable
{
    private readonly RecordingScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void ABlitWithoutSourceKeepsTheMaterialsTextureAndOneWithSourceSetsItsTexelSize()
    {
        var own = new Texture2D(4, 4);
        var material = new Material(RenderScene.FindShader(BuiltinShaders.Blit));
        material.SetTexture("_MainTex", own);
        var target = new RenderTexture(16, 16, 0);

        // With no source the material has to supply the texture itself, so its own _MainTex must
        // survive. Without a material as well, the call throws, as the last assertion shows.
        Graphics.Blit(null, target, material);
        Assert.Same(own, material.GetTexture("_MainTex"));
        Graphics.Blit(new RenderTexture(64, 32, 0), target, material);

        // Texel size holds 1/width, 1/height, width and height of the source, here 64 by 32, not
        // of the 16 by 16 target.
        Assert.Equal(new Vector4(1 / 64f, 1 / 32f, 64, 32), material.GetVector("_MainTex_TexelSize"));
        Assert.All(_scene.Backend.Draws, d => Assert.Same(target, d.Target));
        Assert.Throws<ArgumentException>(() => Graphics.Blit(null, target));
    }

    [Fact]
    public void CommandBuffersAndClearsRunAtOnceOnTheActiveTarget()
    {
        var target = new RenderTexture(8, 8, 24);
        var cmd = new CommandBuffer();
        cmd.ClearRenderTarget(true, true, Color.White);

        // The command buffer names no target, so the active one must be set before it is executed.
        Graphics.ActiveRenderTarget = target;
        Graphics.ExecuteCommandBuffer(cmd);
        Graphics.ClearRenderTarget(false, true, Color.Black);
        target.DiscardContents();
        // The active target is static state, so it is put back to null rather than left for later
        // rendering.
        Graphics.ActiveRenderTarget = null;

        // Order matters: the buffer's white clear comes first, then the direct black one, which
        // leaves the first flag false.
        Assert.Equal(
            [new RecordedClear(true, true, Color.White, 1, target), new RecordedClear(false, true, Color.Black, 1, target)],
            _scene.Backend.Calls.OfType<RecordedClear>());
        Assert.Equal(target, Assert.Single(_scene.Backend.Calls.OfType<RecordedDiscard>()).Texture);
        Assert.Null(Graphics.ActiveRenderTarget);
    }
}
