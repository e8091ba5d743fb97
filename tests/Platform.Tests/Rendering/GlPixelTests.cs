using System.Numerics;
using Platform.Rendering;
using TestSupport;

namespace Platform.Tests.Rendering;

/// <summary>What only the GPU can show, read back from render targets on Mesa's software rasterizer under Xvfb.</summary>
public sealed class GlPixelTests : IDisposable
{
    private readonly GlScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void BlitThroughAKeywordVariantDrawsThatVariant()
    {
        var target = new RenderTexture(4, 4, 0);
        var material = new Material(RenderScene.FindShader("Test/Keyworded"));

        material.EnableKeyword("_RED");
        Graphics.Blit(Texture2D.WhiteTexture, target, material, 0);
        var red = PixelReadBack.Colors(target);
        material.DisableKeyword("_RED");
        material.EnableKeyword("_GREEN");
        Graphics.Blit(Texture2D.WhiteTexture, target, material, 0);
        var cyan = PixelReadBack.Colors(target);

        Assert.All(red, c => AssertColor(new Color(1, 0, 0, 1), c));
        Assert.All(cyan, c => AssertColor(new Color(0, 1, 1, 1), c));
    }

    [Theory]
    [InlineData(RenderTextureFormat.ARGBHalf)]
    [InlineData(RenderTextureFormat.RHalf)]
    public void FloatTargetsKeepValuesOutsideZeroToOne(RenderTextureFormat format)
    {
        var source = new Texture2D(4, 4, TextureFormat.RGBAHalf) { FilterMode = FilterMode.Point };
        var values = new Color(2.5f, -1.25f, 0.125f, 3f);
        source.SetPixels(Enumerable.Repeat(values, 16).ToArray());
        source.Apply();
        var target = new RenderTexture(4, 4, 0, format);

        Graphics.Blit(source, target);
        var read = PixelReadBack.Colors(target);

        Assert.All(read, c => Assert.Equal(2.5f, c.R));
        if (format == RenderTextureFormat.ARGBHalf)
            Assert.All(read, c => Assert.Equal(values, c));
    }

    [Fact]
    public void DepthOnlyClearLeavesTheColour()
    {
        var target = new RenderTexture(8, 8, 24);
        var cmd = new CommandBuffer();
        cmd.SetRenderTarget(target);
        cmd.ClearRenderTarget(clearDepth: true, clearColor: true, new Color(1, 0, 0, 1));
        cmd.ClearRenderTarget(clearDepth: true, clearColor: false, new Color(0, 1, 0, 1), depth: 0.25f);
        var depthOnly = new RenderTexture(new RenderTextureDescriptor(8, 8, RenderTextureFormat.Depth, 24));
        cmd.SetRenderTarget(depthOnly);
        cmd.ClearRenderTarget(clearDepth: true, clearColor: false, Color.Clear, depth: 0.5f);

        Graphics.Pipeline.Context.ExecuteCommandBuffer(cmd);

        Assert.All(PixelReadBack.Colors(target), c => AssertColor(new Color(1, 0, 0, 1), c));
        Assert.All(PixelReadBack.Depths(target), d => Assert.Equal(0.25f, d, 3));
        Assert.All(PixelReadBack.Depths(depthOnly), d => Assert.Equal(0.5f, d, 3));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShadowedGroundIsDarkButNotBelowAmbientWhenStrengthExceedsOne(bool lightSpacePerspective)
    {
        Graphics.PipelineAsset = new RenderPipelineAsset
        {
            mainLightShadowStrength = 2,
            LightSpacePerspectiveLightMap = lightSpacePerspective,
            ShadowDistance = 30,
            MainLightShadowmapResolution = 1024,
        };
        var target = new RenderTexture(64, 64, 24);
        var camera = _scene.AddCamera(position: new Vector3(0, 10, 0));
        camera.Owner.Transform.Rotation = Rotations.Euler(90, 0, 0);
        camera.TargetTexture = target;
        var light = new SceneObject("Sun").AddComponent<Light>();
        light.CastsShadows = true;
        light.ShadowStrength = 0.8f;
        light.Owner.Transform.Forward = new Vector3(1, -1, 0);
        var lit = new Material(RenderScene.FindShader(BuiltinShaders.Lit));
        var ground = _scene.AddRenderer("Ground", lit, Vector3.Zero, Meshes.Plane(20));
        ground.CastShadows = false;
        _scene.AddRenderer("Box", lit, new Vector3(0, 1.5f, 0), Meshes.Cube());
        _scene.Engine.Step();

        Graphics.RenderFrame(64, 64);
        var pixels = PixelReadBack.Colors(target);

        // Ground at x = +1.5 lies in the box's shadow, at x = -1.5 in the light (both at row 32).
        var shadowed = pixels[(32 * 64) + 40];
        var sunlit = pixels[(32 * 64) + 24];
        Assert.Equal(0.2f, shadowed.R, 1);
        Assert.Equal(0.2f + MathF.Sqrt(0.5f), sunlit.R, 1);
    }

    [Fact]
    public void InstancedDrawOfAThirtyTwoBitMeshPlacesEveryInstanceAndTheBlockWins()
    {
        var mesh = new Mesh { IndexFormat = IndexFormat.UInt32 };
        mesh.Vertices = [new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(0, 1, 0), new Vector3(0, -1, 0)];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        var material = new Material(RenderScene.FindShader(BuiltinShaders.Unlit)) { EnableInstancing = true };
        material.SetColor("_BaseColor", new Color(0, 1, 0, 1));
        var target = new RenderTexture(8, 8, 24);
        var cmd = new CommandBuffer();
        cmd.SetRenderTarget(target);
        cmd.ClearRenderTarget(true, true, Color.Black);
        cmd.SetViewProjectionMatrices(Matrix4.Identity, Matrix4.Identity);
        cmd.DrawMeshInstanced(mesh, 0, material, 0, [Matrix4.Identity, Matrix4.Translate(new Vector3(1, 0, 0))], 2);
        var block = new MaterialPropertyBlock();
        block.SetColor("_BaseColor", new Color(1, 0, 0, 1));
        cmd.DrawMesh(mesh, Matrix4.Translate(new Vector3(1, 0.5f, 0)), material, 0, 0, block);

        Graphics.Pipeline.Context.ExecuteCommandBuffer(cmd);
        var pixels = PixelReadBack.Colors(target);

        AssertColor(new Color(0, 1, 0, 1), pixels[(1 * 8) + 1]);
        AssertColor(new Color(0, 1, 0, 1), pixels[(1 * 8) + 6]);
        AssertColor(new Color(1, 0, 0, 1), pixels[(6 * 8) + 6]);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void BackFacesAreCulledUnlessCullingIsInverted(bool invert, float expectedRed)
    {
        var mesh = new Mesh();
        mesh.Vertices = [new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0)];
        mesh.Triangles = [0, 1, 2, 0, 2, 3]; // counter-clockwise on screen: a back face
        var material = new Material(RenderScene.FindShader(BuiltinShaders.Unlit));
        material.SetColor("_BaseColor", new Color(1, 0, 0, 1));
        var target = new RenderTexture(4, 4, 24);
        var cmd = new CommandBuffer();
        cmd.SetRenderTarget(target);
        cmd.ClearRenderTarget(true, true, Color.Black);
        cmd.SetViewProjectionMatrices(Matrix4.Identity, Matrix4.Identity);
        cmd.DrawMesh(mesh, Matrix4.Identity, material, 0, 0);

        Graphics.InvertCulling = invert;
        Graphics.Pipeline.Context.ExecuteCommandBuffer(cmd);

        Assert.All(PixelReadBack.Colors(target), c => Assert.Equal(expectedRed, c.R));
    }

    private static void AssertColor(Color expected, Color actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
