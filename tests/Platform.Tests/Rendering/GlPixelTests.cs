/*
 * Draws through the OpenGL backend and compares the texels read back from small render targets.
 * Tests reach the GPU by a blit, by a recorded command buffer, by a whole camera frame or, for the
 * back buffer, by calling the backend directly. Pixels come back as one array in rows from the
 * bottom, so (row * width) + column addresses a texel. Many tests use identity matrices, which
 * makes mesh positions clip-space positions and lets the expected texel be worked out by hand.
 * Private helpers build the shadow scenes, the meshes in halves, the solid textures and the
 * tolerant colour comparison.
 */
using System.Numerics;
using Platform.Rendering;
using TestSupport;

namespace Platform.Tests.Rendering;

/// <summary>What only the GPU can show, read back from render targets on Mesa's software rasterizer under Xvfb.</summary>
public sealed class GlPixelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case starts with its own scene and
    /// disposes it afterwards.
    /// </summary>
    private readonly GlScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void AWarmedUpVariantIsCompiledBeforeItsFirstDraw()
    {
        var shader = RenderScene.FindShader("Test/Keyworded");

        // Only the keyword set passed here is compiled. The _RED variant of the same pass serves
        // as the counter-check: it must still be uncompiled, or the first assertion would prove
        // nothing about the warm-up.
        shader.WarmUp([["_GREEN"]]);

        Assert.True(((GlBackend)Graphics.Backend).IsCompiled(shader.Passes[1].GetVariant(["_GREEN"])));
        Assert.False(((GlBackend)Graphics.Backend).IsCompiled(shader.Passes[1].GetVariant(["_RED"])));
    }

    [Fact]
    public void BlitThroughAKeywordVariantDrawsThatVariant()
    {
        var target = new RenderTexture(4, 4, 0);
        var material = new Material(RenderScene.FindShader("Test/Keyworded"));

        material.EnableKeyword("_RED");
        Graphics.Blit(Texture2D.WhiteTexture, target, material, 0);
        // The result is read before the second blit because both blits draw into the same target.
        var red = PixelReadBack.Colors(target);
        material.DisableKeyword("_RED");
        material.EnableKeyword("_GREEN");
        Graphics.Blit(Texture2D.WhiteTexture, target, material, 0);
        var cyan = PixelReadBack.Colors(target);

        Assert.All(red, c => AssertColor(new Color(1, 0, 0, 1), c));
        Assert.All(cyan, c => AssertColor(new Color(0, 1, 1, 1), c));
    }

    [Theory]
    [InlineData(RenderTextureFormat.ARGBHalf, 2.5f, -1.25f, 0.125f, 3f)]
    [InlineData(RenderTextureFormat.ARGBFloat, 2.5f, -1.25f, 0.125f, 3f)]
    [InlineData(RenderTextureFormat.RHalf, 2.5f, 0f, 0f, 1f)]
    [InlineData(RenderTextureFormat.RFloat, 2.5f, 0f, 0f, 1f)]
    [InlineData(RenderTextureFormat.RGHalf, 2.5f, -1.25f, 0f, 1f)]
    [InlineData(RenderTextureFormat.RGFloat, 2.5f, -1.25f, 0f, 1f)]
    [InlineData(RenderTextureFormat.RGB111110Float, 2.5f, 0f, 0.125f, 1f)]
    public void FloatTargetsKeepValuesOutsideZeroToOne(RenderTextureFormat format, float r, float g, float b, float a)
    {
        var source = new Texture2D(4, 4, TextureFormat.RGBAHalf) { FilterMode = FilterMode.Point };
        // All four numbers are exactly representable in half floats, which is why the test can
        // compare without a tolerance. A channel the format lacks reads back as 0, or as 1 for
        // alpha. RGB111110Float has no sign bit, so its green becomes 0 where the other formats
        // with a green channel keep -1.25.
        source.SetPixels(Enumerable.Repeat(new Color(2.5f, -1.25f, 0.125f, 3f), 16).ToArray());
        source.Apply();
        var target = new RenderTexture(4, 4, 0, format);

        Graphics.Blit(source, target);

        Assert.All(PixelReadBack.Colors(target), c => Assert.Equal(new Color(r, g, b, a), c));
    }

    [Fact]
    public void SeveralColourTargetsTakeOneFragmentOutputEach()
    {
        var first = new RenderTexture(4, 4, 0, RenderTextureFormat.ARGBHalf);
        var second = new RenderTexture(4, 4, 0, RenderTextureFormat.RGFloat);
        var depth = new RenderTexture(new RenderTextureDescriptor(4, 4, RenderTextureFormat.Depth, 24));
        var material = new Material(RenderScene.FindShader("Test/TwoOutputs"));
        material.SetVector("_First", new Vector4(0.25f, 0.5f, 0.75f, 1));
        // The second target has only red and green, so the zero given for alpha is not stored and
        // reads back as 1. The values -3 and 7 survive because the format is floating point; the
        // two targets also show that formats may differ within one binding.
        material.SetVector("_Second", new Vector4(-3, 7, 0, 0));
        var cmd = new CommandBuffer();
        cmd.SetRenderTarget([first, second], depth);
        cmd.DrawMesh(FullScreenTriangle.Mesh, Matrix4.Identity, material, 0, 0);

        Graphics.Pipeline.Context.ExecuteCommandBuffer(cmd);

        Assert.All(PixelReadBack.Colors(first), c => Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1), c));
        Assert.All(PixelReadBack.Colors(second), c => Assert.Equal(new Color(-3, 7, 0, 1), c));
    }

    [Fact]
    public void AnSrgbTargetStoresEncodedColoursAndSamplesLinear()
    {
        var source = new Texture2D(4, 4, TextureFormat.RGBAHalf) { FilterMode = FilterMode.Point };
        source.SetPixels(Enumerable.Repeat(new Color(0.2f, 0.2f, 0.2f, 1), 16).ToArray());
        source.Apply();
        // The same linear 0.2 goes into an sRGB target and a plain one. Writing to the first
        // encodes it to 1.055 * 0.2^(1/2.4) - 0.055, about 0.484, and sampling it in the third
        // blit decodes it to 0.2 again. The plain target is the control that stores 0.2 as it is.
        var srgb = new RenderTexture(new RenderTextureDescriptor(4, 4) { SRGB = true });
        var linear = new RenderTexture(4, 4, 0);
        var back = new RenderTexture(4, 4, 0, RenderTextureFormat.ARGBHalf);

        Graphics.Blit(source, srgb);
        Graphics.Blit(source, linear);
        Graphics.Blit(srgb, back);

        Assert.All(PixelReadBack.Colors(linear), c => Assert.Equal(0.2f, c.R, 2));
        Assert.All(PixelReadBack.Colors(back), c => Assert.Equal(0.2f, c.R, 2));
        // Read back as stored: 0.2 encoded is about 0.484.
        Assert.All(PixelReadBack.Colors(srgb), c => Assert.InRange(c.R, 0.47f, 0.5f));
    }

    [Fact]
    public void ReleasingAColourTargetKeepsTheDepthTargetItWasBoundWith()
    {
        var color = new RenderTexture(8, 8, 0);
        var other = new RenderTexture(8, 8, 0);
        var depth = new RenderTexture(new RenderTextureDescriptor(8, 8, RenderTextureFormat.Depth, 24));
        var cmd = new CommandBuffer();
        cmd.SetRenderTarget(color, depth);
        cmd.ClearRenderTarget(clearDepth: true, clearColor: true, Color.Black, depth: 0.5f);
        Graphics.Pipeline.Context.ExecuteCommandBuffer(cmd);

        color.Release();
        // Without this the second execution would repeat the first round's commands and bind the
        // released colour target again.
        cmd.Clear();
        cmd.SetRenderTarget(other, depth);
        // The depth value differs from the first round's 0.5, so reading 0.25 shows that the depth
        // target is still attached and writable next to its new colour target, not merely left
        // over from before.
        cmd.ClearRenderTarget(clearDepth: true, clearColor: true, Color.White, depth: 0.25f);
        Graphics.Pipeline.Context.ExecuteCommandBuffer(cmd);

        Assert.True(depth.IsCreated);
        Assert.All(PixelReadBack.Depths(depth), d => Assert.Equal(0.25f, d, 3));
        Assert.All(PixelReadBack.Colors(other), c => AssertColor(Color.White, c));
    }

    // Overlay cameras depth-test in the back buffer: each frame must find its depth cleared,
    // whether a camera's own target is drawn first or the back buffer is drawn into straight away.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryFrameFindsTheBackBufferDepthCleared(bool cameraTargetFirst)
    {
        var backend = Graphics.Backend;
        var material = new Material(RenderScene.FindShader("Test/DepthTinted"));
        var target = new RenderTexture(8, 8, 24);
        // Only the window's size is wanted here; the pixels are ignored.
        NativeWindow.ReadScreen(out int width, out int height);

        backend.BeginFrame(width, height);
        backend.SetViewport(new RectInt(0, 0, width, height));
        // Clip depth -0.9 becomes (-0.9 + 1) / 2 = 0.05 in the depth buffer, very near. The second
        // frame draws at 0.5, which becomes 0.75 and would lose the depth test against a leftover
        // 0.05, leaving the centre green.
        DrawFullScreen(backend, material, depth: -0.9f, new Color(0, 1, 0, 1));
        backend.EndFrame();
        backend.BeginFrame(width, height);
        // Here the frame clears another target's depth before it reaches the back buffer. That
        // clear must not count as the back buffer's own, and switching back with null targets must
        // still find the back buffer's depth cleared.
        if (cameraTargetFirst)
        {
            backend.SetRenderTarget(target, target);
            backend.Clear(clearDepth: true, clearColor: true, Color.Black, 1f);
            backend.SetRenderTarget(null, null);
        }

        backend.SetViewport(new RectInt(0, 0, width, height));
        DrawFullScreen(backend, material, depth: 0.5f, new Color(1, 0, 0, 1));
        // The centre is read while the frame is still open, before EndFrame ends access to what
        // was drawn.
        var pixel = ScreenCentre();
        backend.EndFrame();

        AssertColor(new Color(1, 0, 0, 1), pixel);
    }

    private static void DrawFullScreen(IRenderBackend backend, Material material, float depth, Color tint)
    {
        // Depth and tint are written into the caller's material, so each call overwrites the
        // values of the one before. The draw takes the variant without keywords and no property
        // block, which leaves the material as the source of both values.
        material.SetFloat("_Depth", depth);
        material.SetColor("_Tint", tint);
        var pass = material.Shader.Passes[0];
        backend.Draw(new DrawRequest(FullScreenTriangle.Mesh, 0, pass.GetVariant([]), material, null, Matrix4.Identity));
    }

    private static Color ScreenCentre()
    {
        var rgba = NativeWindow.ReadScreen(out int width, out int height);
        // Four bytes per pixel, rows one after another: in a 64 by 64 window the centre starts at
        // byte ((32 * 64) + 32) * 4 = 8320.
        int at = (((height / 2) * width) + (width / 2)) * 4;
        return new Color(rgba[at] / 255f, rgba[at + 1] / 255f, rgba[at + 2] / 255f, rgba[at + 3] / 255f);
    }

    [Fact]
    public void DepthOnlyClearLeavesTheColour()
    {
        var target = new RenderTexture(8, 8, 24);
        var cmd = new CommandBuffer();
        cmd.SetRenderTarget(target);
        cmd.ClearRenderTarget(clearDepth: true, clearColor: true, new Color(1, 0, 0, 1));
        // Green is passed although colour is not to be cleared, so a clear that ignored the flag
        // would turn the red target green.
        cmd.ClearRenderTarget(clearDepth: true, clearColor: false, new Color(0, 1, 0, 1), depth: 0.25f);
        // A target without a colour buffer takes a different path through binding and clearing, so
        // it gets its own depth value, 0.5, to be told apart from the first.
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
        // The box spans x from -0.5 to 0.5 and heights 1 to 2, and the sun moves one unit along x
        // for each unit it falls, so the shadow covers x from 0.5 to 2.5 with 1.5 in its middle. A
        // strength of 2 would, if not limited, remove more than the whole sunlight and push the
        // ground below the ambient 0.2.
        var pixels = RenderBoxOverGround(new RenderPipelineAsset
        {
            mainLightShadowStrength = 2,
            LightSpacePerspectiveLightMap = lightSpacePerspective,
            ShadowDistance = 30,
            MainLightShadowmapResolution = 1024,
        });

        // Ground at x = +1.5 lies in the box's shadow, at x = -1.5 in the light (both at row 32).
        Assert.Equal(0.2f, pixels[(32 * 64) + 40].R, 1);
        // The sunlight meets the ground at 45 degrees, so its share is the cosine, sqrt(0.5) or
        // about 0.707; with the ambient 0.2 that makes 0.907.
        Assert.Equal(0.2f + MathF.Sqrt(0.5f), pixels[(32 * 64) + 24].R, 1);
    }

    [Fact]
    public void AGroundThatReceivesNoShadowsIsLitUnderTheBox()
    {
        var pixels = RenderBoxOverGround(new RenderPipelineAsset { ShadowDistance = 30, MainLightShadowmapResolution = 1024 }, ground => ground.ReceiveShadows = false);

        // This is the pixel that lies in the box's shadow in the test above; with receiving
        // switched off it has the fully lit value of 0.907.
        Assert.Equal(0.2f + MathF.Sqrt(0.5f), pixels[(32 * 64) + 40].R, 1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void AGroundThatShadowsItselfAtAGrazingAngleShowsNoAcne(int cascades)
    {
        var asset = new RenderPipelineAsset { ShadowDistance = 30, ShadowCascadeCount = cascades, MainLightShadowmapResolution = 1024 };
        // The sun stands only about 16 degrees above the horizon, where one shadow texel spans a
        // large range of depths along the ground. The ground is the only object and casts onto
        // itself, so a darker pixel can come only from false self-shadowing. One and four cascades
        // give different texel sizes.
        var pixels = RenderBoxOverGround(asset, ground => ground.CastShadows = true, box: false, sun: new Vector3(1, -0.3f, 0.2f));

        // The brightest pixel is the reference, so no exact light level is assumed. This relies on
        // the ground filling the view, since the white background would otherwise set the maximum.
        float lit = pixels.Max(c => c.R);
        Assert.All(pixels, c => Assert.Equal(lit, c.R, 2));
    }

    [Fact]
    public void ShadowEdgesAreFilteredNotStairStepped()
    {
        // A map of only 128 texels makes each one large on the ground, so that a filtered edge
        // spreads over several pixels of the view.
        var pixels = RenderBoxOverGround(new RenderPipelineAsset { ShadowDistance = 30, MainLightShadowmapResolution = 128 });

        float shadowed = pixels.Min(c => c.R), lit = pixels.Max(c => c.R);
        int between = pixels.Count(c => c.R > shadowed + 0.1f && c.R < lit - 0.1f);
        // Pixels at least 0.1 away from both extremes count as part of an edge. The lower bound
        // rejects a hard step from dark to lit, the upper one a shadow blurred over a large part
        // of the 4096 pixels.
        Assert.InRange(between, 8, 400);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(10f)]
    [InlineData(100f)]
    public void LightSpacePerspectiveShadowsCoverWhatOrdinaryShadowsCover(float near)
    {
        // Boxes from 8 to 26 units ahead of a camera looking down the ground at a slant.
        Vector3[] boxes = [new(0, 0.5f, 5), new(-2, 0.5f, 15), new(2, 0.5f, 25), new(0, 0.5f, 35)];
        var view = (new Vector3(0, 4, -6), Rotations.Euler(15, 0, 0));
        // The ordinary map is the reference and the perspective map has to reproduce it for near
        // planes from 0.5 to 100. Both calls build the same scene from scratch, so only the asset
        // differs between the two images.
        var ordinary = Shadowed(RenderBoxOverGround(new RenderPipelineAsset { ShadowDistance = 50, MainLightShadowmapResolution = 1024 }, boxes: boxes, view: view, groundSize: 200));
        var perspective = Shadowed(RenderBoxOverGround(new RenderPipelineAsset { ShadowDistance = 50, MainLightShadowmapResolution = 1024, LightSpacePerspectiveLightMap = true, LisPSMNearPlane = near }, boxes: boxes, view: view, groundSize: 200));

        int differing = ordinary.Zip(perspective).Count(p => p.First != p.Second);
        // The first range keeps the comparison meaningful: two images without shadows, or dark all
        // over, would also agree with each other. The second allows 16 of 4096 pixels to differ,
        // since the two maps place their texels differently along the edges.
        Assert.InRange(ordinary.Count(s => s), 40, 2000);
        Assert.InRange(differing, 0, 16);

        // The threshold lies about halfway between the ambient 0.2 and the lit ground's 0.907, so
        // filtered edge pixels fall to whichever side they are nearer. The white background counts
        // as lit.
        static bool[] Shadowed(Color[] pixels) => [.. pixels.Select(c => c.R < 0.55f)];
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void LightSpacePerspectiveShadowsOfSlabsJustAboveTheGroundHoldFarFromTheCamera(float near)
    {
        // Slabs 0.3 above the ground from 15 to 90 units ahead of a high camera, larger the farther
        // they are; the fine map keeps the ordinary map's bias well below the gap.
        Vector3[] slabs = [.. new[] { 15f, 30f, 50f, 70f, 90f }.Select(z => new Vector3(0, 0.4f, z))];
        var view = (new Vector3(0, 12, 0), Rotations.Euler(20, 0, 0));
        // The light advances 0.5 for each unit it falls, so under a gap of 0.3 the shadow starts
        // only 0.15 beyond the slab's near edge. It is seen through that gap, and a depth bias
        // larger than the gap would make it vanish.
        var sun = new Vector3(0, -1, 0.5f);
        var ordinary = Shadowed(Render(new RenderPipelineAsset { ShadowDistance = 100, MainLightShadowmapResolution = 4096 }));
        var perspective = Shadowed(Render(new RenderPipelineAsset { ShadowDistance = 100, MainLightShadowmapResolution = 4096, LightSpacePerspectiveLightMap = true, LisPSMNearPlane = near }));

        int differing = ordinary.Zip(perspective).Count(p => p.First != p.Second);
        // The visible shadows are thin strips, hence the smaller range here, although this view
        // has 128 * 128 = 16384 pixels.
        Assert.InRange(ordinary.Count(s => s), 80, 400);
        Assert.InRange(differing, 0, 16);

        Color[] Render(RenderPipelineAsset asset) =>
            RenderBoxOverGround(asset, sun: sun, boxes: slabs, view: view, groundSize: 600, boxSize: p => new Vector3(p.Z / 4, 0.2f, p.Z / 6), size: 128);
        // Same threshold as in the test above; this steeper sun makes the lit ground brighter
        // still, so the margin on that side grows.
        static bool[] Shadowed(Color[] pixels) => [.. pixels.Select(c => c.R < 0.55f)];
    }

    /// <summary>
    /// A square view, 64 pixels unless given, (straight down unless given) on lit boxes (one unless
    /// given or left out; unit cubes unless sized by their position) over a ground plane, the sun
    /// shining along (1, -1, 0) unless given.
    /// </summary>
    private Color[] RenderBoxOverGround(RenderPipelineAsset asset, Action<MeshRenderer>? configureGround = null, bool box = true, Vector3? sun = null, Vector3[]? boxes = null, (Vector3 Position, Quaternion Rotation)? view = null, float groundSize = 20, Func<Vector3, Vector3>? boxSize = null, int size = 64)
    {
        // Building, rendering and tearing down happen in one call, so a test can call this twice
        // and compare the images without objects of the first scene appearing in the second.
        Graphics.PipelineAsset = asset;
        var target = new RenderTexture(size, size, 24);
        var camera = _scene.AddCamera(position: view?.Position ?? new Vector3(0, 10, 0));
        camera.Owner.Transform.Rotation = view?.Rotation ?? Rotations.Euler(90, 0, 0);
        camera.TargetTexture = target;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        // White keeps pixels that miss the ground above the thresholds the callers use for shadow.
        camera.BackgroundColor = Color.White;
        var light = new SceneObject("Sun").AddComponent<Light>();
        light.CastsShadows = true;
        light.ShadowStrength = 0.8f;
        light.Owner.Transform.Forward = sun ?? new Vector3(1, -1, 0);
        var lit = new Material(RenderScene.FindShader(BuiltinShaders.Lit));
        var ground = _scene.AddRenderer("Ground", lit, Vector3.Zero, Meshes.Plane(groundSize));
        // By default only the boxes cast shadows. The callback runs after this line, so a test can
        // turn casting back on or stop the ground receiving.
        ground.CastShadows = false;
        configureGround?.Invoke(ground);
        // An explicit list of boxes wins over the box flag. Without a list there is one box at
        // height 1.5, or none when the flag is false; a missing size function leaves unit cubes.
        foreach (var position in boxes ?? (box ? [new Vector3(0, 1.5f, 0)] : []))
            _scene.AddRenderer("Box", lit, position, Meshes.Cube()).Owner.Transform.LocalScale = boxSize?.Invoke(position) ?? Vector3.One;
        // The engine steps once so that the objects just added take part in the frame, and once
        // more after the Destroy calls so that they are gone before the next scene is built.
        _scene.Engine.Step();

        Graphics.RenderFrame(size, size);
        var pixels = PixelReadBack.Colors(target);
        // The list is copied first because destroying an owner takes its renderer out of the
        // enabled ones while the loop is running.
        foreach (var renderer in Renderer.AllEnabled.ToList())
            renderer.Owner.Destroy();
        light.Owner.Destroy();
        camera.Owner.Destroy();
        _scene.Engine.Step();
        return pixels;
    }

    [Fact]
    public void InstancedDrawOfAThirtyTwoBitMeshPlacesEveryInstanceAndTheBlockWins()
    {
        // The quad covers the left half of clip space and the second instance, moved by 1, the
        // right half. The two together turn the whole target green before the red draw.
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
        // Moved by (1, 0.5), this quad covers the right half from y = -0.5 upwards. On 8 rows, row
        // 1 has its centre at -0.625 and stays green, while row 6 at 0.625 turns red. The block's
        // colour overrides the material's green for this draw only.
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

        // Culling is inverted after recording and before execution, so the flag must be read when
        // the commands run. A culled quad leaves the black clear colour, red 0; a drawn one gives
        // red 1.
        Graphics.InvertCulling = invert;
        Graphics.Pipeline.Context.ExecuteCommandBuffer(cmd);

        Assert.All(PixelReadBack.Colors(target), c => Assert.Equal(expectedRed, c.R));
    }

    [Fact]
    public void AMeshChangedBetweenDrawsDrawsItsNewGeometryWhetherItKeepsShrinksOrOutgrowsItsBuffers()
    {
        var mesh = new Mesh();
        var material = new Material(RenderScene.FindShader("Test/Uv"));
        var target = new RenderTexture(4, 4, 0);
        var red = new Vector2(1, 0);
        var green = new Vector2(0, 1);

        // The vertex count goes 4, 4, 8, 4: a first upload, an update at the same size, growth and
        // shrinking. Colours and sides change as well, so old geometry left in a buffer would show
        // in the wrong half.
        SetQuads(mesh, (-1, red));
        var leftRed = DrawHalves(mesh, material, target);
        SetQuads(mesh, (0, green));
        var movedInPlace = DrawHalves(mesh, material, target);
        SetQuads(mesh, (-1, red), (0, green));
        var outgrown = DrawHalves(mesh, material, target);
        // The left half has to turn black again: drawing with the previous index count would still
        // show the left quad.
        SetQuads(mesh, (0, red));
        var shrunk = DrawHalves(mesh, material, target);

        Assert.Equal((new Color(1, 0, 0, 1), Color.Black), leftRed);
        Assert.Equal((Color.Black, new Color(0, 1, 0, 1)), movedInPlace);
        Assert.Equal((new Color(1, 0, 0, 1), new Color(0, 1, 0, 1)), outgrown);
        Assert.Equal((Color.Black, new Color(1, 0, 0, 1)), shrunk);
    }

    [Fact]
    public void AMeshWhoseOnlyPositionsOrOnlyUvsChangeDrawsTheChangedChannelWithTheKeptOne()
    {
        var mesh = new Mesh();
        var material = new Material(RenderScene.FindShader("Test/Uv"));
        var target = new RenderTexture(4, 4, 0);
        SetQuads(mesh, (-1, new Vector2(1, 0)));
        var leftRed = DrawHalves(mesh, material, target);

        // Positions are set directly, not through SetQuads, because that helper sets the uvs too
        // and would hide a lost or stale channel. The next step does the opposite and replaces
        // only the uvs.
        mesh.SetVertices([new Vector3(0, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0)]);
        var movedStillRed = DrawHalves(mesh, material, target);
        mesh.SetUVs(0, [new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1)]);
        var stayedTurnedGreen = DrawHalves(mesh, material, target);

        Assert.Equal((new Color(1, 0, 0, 1), Color.Black), leftRed);
        Assert.Equal((Color.Black, new Color(1, 0, 0, 1)), movedStillRed);
        Assert.Equal((Color.Black, new Color(0, 1, 0, 1)), stayedTurnedGreen);
    }

    // Quads the height of the target and half its width, from their left edge in clip space, in one uv each.
    private static void SetQuads(Mesh mesh, params (float Left, Vector2 Uv)[] quads)
    {
        var vertices = quads.SelectMany(q => new[] { new Vector3(q.Left, -1, 0), new Vector3(q.Left + 1, -1, 0), new Vector3(q.Left + 1, 1, 0), new Vector3(q.Left, 1, 0) }).ToArray();
        var uvs = quads.SelectMany(q => Enumerable.Repeat(q.Uv, 4)).ToArray();
        // Corners are listed counter-clockwise, so the indices run backwards to make front faces,
        // which are clockwise here. The first quad gets 2, 1, 0, 3, 2, 0 and the second the same
        // plus 4: 6, 5, 4, 7, 6, 4.
        int[] triangles = [.. Enumerable.Range(0, quads.Length).SelectMany(q => new[] { 2, 1, 0, 3, 2, 0 }.Select(i => i + (q * 4)))];
        // Indices depend only on the number of quads, so with an equal vertex count the old ones
        // stay valid and just the positions are replaced. This is what exercises the update in
        // place.
        if (mesh.VertexCount == vertices.Length)
        {
            mesh.SetVertices(vertices);
        }
        else
        {
            // The mesh is emptied before its size changes, so that old indices do not point at
            // vertices a smaller mesh no longer has.
            mesh.Clear();
            mesh.Vertices = vertices;
            mesh.Triangles = triangles;
        }

        // Uvs come last, once the mesh has the vertex count they must match.
        mesh.SetUVs(0, uvs);
    }

    private static (Color Left, Color Right) DrawHalves(Mesh mesh, Material material, RenderTexture target)
    {
        var cmd = new CommandBuffer();
        cmd.SetRenderTarget(target);
        // Depth is not cleared because the callers' targets are made without a depth buffer.
        cmd.ClearRenderTarget(false, true, Color.Black);
        cmd.SetViewProjectionMatrices(Matrix4.Identity, Matrix4.Identity);
        cmd.DrawMesh(mesh, Matrix4.Identity, material, 0, 0);
        Graphics.Pipeline.Context.ExecuteCommandBuffer(cmd);
        var pixels = PixelReadBack.Colors(target);
        // Each half must be of one colour before a single texel may speak for it. The column is i
        // % 4, so this helper works only with targets 4 texels wide.
        Assert.All(pixels.Where((_, i) => i % 4 < 2), c => Assert.Equal(pixels[0], c));
        Assert.All(pixels.Where((_, i) => i % 4 >= 2), c => Assert.Equal(pixels[3], c));
        return (pixels[0], pixels[3]);
    }

    [Fact]
    public void ArrayUniformsBindFromMaterialAndGlobals()
    {
        var material = new Material(RenderScene.FindShader("Test/Arrays"));
        // Only the last entries that are set carry weight, so an upload that stopped after the
        // first element would give black. The result is colour times weight times matrix: (1, 0.5,
        // 0.25, 1) * 0.5 with blue doubled by the scale, which is (0.5, 0.25, 0.25, 0.5).
        material.SetVectorArray("_Colors", [Vector4.Zero, Vector4.Zero, Vector4.Zero, new Vector4(1, 0.5f, 0.25f, 1)]);
        Shader.SetGlobalFloatArray("_Weights", [0, 0, 0.5f]);
        Shader.SetGlobalMatrixArray("_Mats", [Matrix4.Zero, Matrix4.Scale(new Vector3(1, 1, 2))]);
        var target = new RenderTexture(4, 4, 0, RenderTextureFormat.ARGBHalf);

        Graphics.Blit(Texture2D.WhiteTexture, target, material, 0);

        Assert.All(PixelReadBack.Colors(target), c => AssertColor(new Color(0.5f, 0.25f, 0.25f, 0.5f), c));
    }

    [Fact]
    public void InstancedMeshesTakeTheirOwnArrayEntriesBeyondTheDeclaredLength()
    {
        var target = new RenderTexture(8, 8, 0);
        var camera = _scene.AddCamera();
        camera.TargetTexture = target;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.WorldToCameraMatrix = Matrix4.Identity;
        camera.ProjectionMatrix = Matrix4.Identity;
        var mesh = new Mesh();
        // The quad is 0.5 wide and fills columns 0 and 1 of 8. Offsets of 0.75 and 1.5 put the
        // other two instances on columns 3 to 4 and 6 to 7, so column 5 stays black and shows that
        // they do not run together.
        mesh.Vertices = [new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(-0.5f, 1, 0), new Vector3(-0.5f, -1, 0)];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        var material = new Material(RenderScene.FindShader("Test/InstanceColor")) { EnableInstancing = true };
        var block = new MaterialPropertyBlock();
        block.SetVectorArray("_InstanceColor", [new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, 1), new Vector4(0, 0, 1, 1)]);
        Matrix4[] matrices = [Matrix4.Identity, Matrix4.Translate(new Vector3(0.75f, 0, 0)), Matrix4.Translate(new Vector3(1.5f, 0, 0))];

        // The draw is requested outside a frame and is held until the RenderFrame call below,
        // where the camera draws it.
        Graphics.DrawMeshInstanced(mesh, 0, material, matrices, properties: block);
        Graphics.RenderFrame(8, 8);
        var pixels = PixelReadBack.Colors(target);

        AssertColor(new Color(1, 0, 0, 1), pixels[(4 * 8) + 0]);
        AssertColor(new Color(0, 1, 0, 1), pixels[(4 * 8) + 4]);
        AssertColor(new Color(0, 0, 1, 1), pixels[(4 * 8) + 7]);
        AssertColor(Color.Black, pixels[(4 * 8) + 5]);
    }

    [Fact]
    public void StencilMasksAndPropertyBlendingShapeWhatADrawChanges()
    {
        var target = new RenderTexture(8, 8, 24);
        var material = new Material(RenderScene.FindShader("Test/Stateful"));
        material.SetColor("_Tint", new Color(0.25f, 0.5f, 0, 1));
        // The shader takes its blend factors and stencil reference from material properties, so
        // enum values are stored as floats. One and One add source and target: red 0.5 + 0.25 =
        // 0.75 and green 0 + 0.5 = 0.5.
        material.SetFloat("_SrcBlend", (float)BlendFactor.One);
        material.SetFloat("_DstBlend", (float)BlendFactor.One);
        material.SetInt("_StencilRef", 1);
        var left = new Mesh();
        left.Vertices = [new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(0, 1, 0), new Vector3(0, -1, 0)];
        left.Triangles = [0, 1, 2, 0, 2, 3];
        var cmd = new CommandBuffer();
        cmd.SetRenderTarget(target);
        cmd.ClearRenderTarget(true, true, new Color(0.5f, 0, 0, 1));
        cmd.DrawMesh(left, Matrix4.Identity, material, 0, 0);
        // Pass 1 covers the whole target but changes colour only where pass 0 left the stencil
        // value 1, so the order of these two draws matters.
        cmd.DrawMesh(FullScreenTriangle.Mesh, Matrix4.Identity, material, 0, 1);

        Graphics.Pipeline.Context.ExecuteCommandBuffer(cmd);
        var pixels = PixelReadBack.Colors(target);

        // Left: the mask pass wrote stencil 1 but no colour; the tint was added on top. Right: untouched.
        AssertColor(new Color(0.75f, 0.5f, 0, 1), pixels[(4 * 8) + 1]);
        AssertColor(new Color(0.5f, 0, 0, 1), pixels[(4 * 8) + 6]);
    }

    [Fact]
    public void AnOrthographicQuadCoversTheActiveTargetOutsideTheFrame()
    {
        var target = new RenderTexture(8, 8, 0, RenderTextureFormat.ARGBHalf);
        var material = new Material(RenderScene.FindShader("Test/Uv"));

        Graphics.ActiveRenderTarget = target;
        // White is a colour the quad cannot produce, since its blue is 0, so an uncovered corner
        // would be noticed.
        Graphics.ClearRenderTarget(false, true, Color.White);
        Graphics.DrawOrthographicQuad(material);
        Graphics.ActiveRenderTarget = null;
        var pixels = PixelReadBack.Colors(target);

        // Texel centres lie half a texel in from the edge: 0.5 / 8 = 1/16 for the first and 7.5 /
        // 8 = 15/16 for the last. Indices 0, 7 and 63 are the bottom left, bottom right and top
        // right corners, so a flipped quad would fail.
        AssertColor(new Color(1 / 16f, 1 / 16f, 0, 1), pixels[0]);
        AssertColor(new Color(15 / 16f, 1 / 16f, 0, 1), pixels[7]);
        AssertColor(new Color(15 / 16f, 15 / 16f, 0, 1), pixels[63]);
    }

    [Fact]
    public void TransparentsSeeTheCamerasDepthAndOpaqueTexturesAndATargetGetsTheDepth()
    {
        // Both camera textures have to be switched on for the cover's shader to have something to
        // sample.
        Graphics.PipelineAsset = new RenderPipelineAsset { SupportsCameraDepthTexture = true, SupportsCameraOpaqueTexture = true, SupportsMainLightShadows = false };
        var target = new RenderTexture(8, 8, 24);
        var camera = _scene.AddCamera();
        camera.TargetTexture = target;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.WorldToCameraMatrix = Matrix4.Identity;
        camera.ProjectionMatrix = Matrix4.Identity;
        var green = new Material(RenderScene.FindShader(BuiltinShaders.Unlit));
        green.SetColor("_BaseColor", new Color(0, 1, 0, 1));
        var left = new Mesh();
        left.Vertices = [new Vector3(-1, -1, 0.5f), new Vector3(-1, 1, 0.5f), new Vector3(0, 1, 0.5f), new Vector3(0, -1, 0.5f)];
        left.Triangles = [0, 1, 2, 0, 2, 3];
        _scene.AddRenderer("Left", green, Vector3.Zero, left);
        var cover = new Mesh();
        // The cover lies at z = -0.5, which is depth 0.25 and in front of the green quad at 0.75.
        // The target's depth still reads 0.75 and 1 afterwards, so the cover must be drawn without
        // writing depth.
        cover.Vertices = [new Vector3(-1, -1, -0.5f), new Vector3(-1, 1, -0.5f), new Vector3(1, 1, -0.5f), new Vector3(1, -1, -0.5f)];
        cover.Triangles = [0, 1, 2, 0, 2, 3];
        _scene.AddRenderer("Cover", new Material(RenderScene.FindShader("Test/CameraTextures")), Vector3.Zero, cover);
        _scene.Engine.Step();

        Graphics.RenderFrame(8, 8);
        var pixels = PixelReadBack.Colors(target);
        var depth = PixelReadBack.Depths(target);

        // Left half: the green quad at depth 0.75 is seen through the cover; right half: far and black.
        AssertColor(new Color(0.75f, 1, 0, 1), pixels[(4 * 8) + 1]);
        AssertColor(new Color(1, 0, 0, 1), pixels[(4 * 8) + 6]);
        Assert.Equal(0.75f, depth[(4 * 8) + 1], 3);
        Assert.Equal(1f, depth[(4 * 8) + 6], 3);
    }

    [Fact]
    public void MipLevelsAreGeneratedAutomaticallyOrOnRequestAndCanBeDrawnIntoOneByOne()
    {
        var red = new Color(1, 0, 0, 1);
        var automatic = new RenderTexture(new RenderTextureDescriptor(8, 8) { UseMipMap = true });
        // With automatic generation off, the blit fills level 0 only and the other levels change
        // when drawn into or on request.
        var manual = new RenderTexture(new RenderTextureDescriptor(8, 8) { UseMipMap = true, AutoGenerateMips = false });
        var source = Solid(red);

        Graphics.Blit(source, automatic);
        Graphics.Blit(source, manual);
        // Level 1 is cleared to green on its own. It is read before GenerateMips is called,
        // because that call rebuilds it from the red level 0.
        Graphics.SetRenderTarget(manual, 1);
        Graphics.ClearRenderTarget(false, true, new Color(0, 1, 0, 1));
        Graphics.SetRenderTarget(null);
        var levelOne = ReadLevel(manual, 1);

        // An 8 by 8 texture has levels of 8, 4, 2 and 1 texels a side, so level 3 is a single
        // texel.
        Assert.Equal(4, automatic.Descriptor.MipCount);
        AssertColor(red, Assert.Single(ReadLevel(automatic, 3)));
        Assert.All(levelOne, c => AssertColor(new Color(0, 1, 0, 1), c));
        Assert.All(PixelReadBack.Colors(manual), c => AssertColor(red, c));
        manual.GenerateMips();
        Assert.All(ReadLevel(manual, 1), c => AssertColor(red, c));
    }

    [Fact]
    public void CopyTextureCopiesColoursBetweenLevelsAndDepthBetweenDepthTargets()
    {
        var blue = new Color(0, 0, 1, 1);
        var first = new RenderTexture(4, 4, 0);
        var mipped = new RenderTexture(new RenderTextureDescriptor(8, 8) { UseMipMap = true, AutoGenerateMips = false });
        var depthFrom = new RenderTexture(new RenderTextureDescriptor(4, 4, RenderTextureFormat.Depth, 24));
        var depthTo = new RenderTexture(new RenderTextureDescriptor(4, 4, RenderTextureFormat.Depth, 24));
        Graphics.SetRenderTarget(depthFrom);
        Graphics.ClearRenderTarget(true, false, Color.Clear, 0.375f);
        Graphics.SetRenderTarget(null);

        Graphics.CopyTexture(Solid(blue), first);
        // The last argument picks the destination's mip level: level 1 of an 8 by 8 texture is 4
        // by 4, the same size as the source.
        Graphics.CopyTexture(first, 0, 0, mipped, 0, 1);
        Graphics.CopyTexture(depthFrom, depthTo);

        Assert.All(PixelReadBack.Colors(first), c => AssertColor(blue, c));
        Assert.All(ReadLevel(mipped, 1), c => AssertColor(blue, c));
        Assert.All(PixelReadBack.Depths(depthTo), d => Assert.Equal(0.375f, d, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.CopyTexture(first, 1, 0, mipped, 0, 0));
    }

    [Fact]
    public void TheSkyShowsTheCubeFaceAheadWhereNothingWasDrawn()
    {
        var faces = new[] { new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 1), new Color(1, 1, 0, 1), new Color(1, 0, 1, 1), new Color(0, 1, 1, 1) };
        var cube = new Cubemap(2);
        // The colours are indexed by the face's enum value, and the assertions look them up the
        // same way, so the test does not depend on which colour belongs to which face. Each face
        // has 2 * 2 = 4 texels.
        for (int i = 0; i < 6; i++)
            cube.SetPixels(Enumerable.Repeat(faces[i], 4).ToArray(), (CubemapFace)i);
        cube.Apply();
        var sky = new Material(RenderScene.FindShader(BuiltinShaders.SkyboxCubemap));
        sky.SetTexture("_Tex", cube);
        RenderSettings.Skybox = sky;
        var target = new RenderTexture(16, 16, 24);
        var camera = _scene.AddCamera(position: Vector3.Zero);
        camera.TargetTexture = target;
        var white = new Material(RenderScene.FindShader(BuiltinShaders.Unlit));
        // The quad is centred left of the view's axis, so column 6 shows it in front of the sky
        // while column 12 shows the sky alone.
        _scene.AddRenderer("Quad", white, new Vector3(-0.5f, 0, 3), RenderScene.Quad());
        _scene.Engine.Step();

        Graphics.RenderFrame(16, 16);
        var ahead = PixelReadBack.Colors(target);
        // Turning 90 degrees about y makes the positive x axis the way ahead and takes the quad
        // out of the centre, so the middle texel shows the sky's other face.
        camera.Owner.Transform.Rotation = Rotations.Euler(0, 90, 0);
        Graphics.RenderFrame(16, 16);
        var right = PixelReadBack.Colors(target);

        AssertColor(faces[(int)CubemapFace.PositiveZ], ahead[(8 * 16) + 12]);
        AssertColor(Color.White, ahead[(8 * 16) + 6]);
        AssertColor(faces[(int)CubemapFace.PositiveX], right[(8 * 16) + 8]);
    }

    [Theory]
    [InlineData(TextureWrapMode.Repeat, new[] { 0f, 0, 1, 1, 0, 0, 1, 1 })]
    [InlineData(TextureWrapMode.Mirror, new[] { 0f, 0, 1, 1, 1, 1, 0, 0 })]
    [InlineData(TextureWrapMode.Clamp, new[] { 0f, 0, 1, 1, 1, 1, 1, 1 })]
    public void WrapModesRepeatMirrorOrClampBeyondOne(TextureWrapMode wrap, float[] expected)
    {
        var texture = new Texture2D(2, 1) { FilterMode = FilterMode.Point, WrapMode = wrap };
        texture.SetPixels([Color.Black, Color.White]);
        texture.Apply();
        var material = new Material(RenderScene.FindShader(BuiltinShaders.Unlit));
        material.SetTexture("_MainTex", texture);
        var mesh = new Mesh();
        mesh.Vertices = [new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0)];
        // U runs from 0 to 2 over 8 columns, 0.25 per column, so columns 0 to 3 show the two-texel
        // texture once and 4 to 7 what lies beyond 1. Column 4 has u = 1.125: Repeat samples
        // 0.125, black; Mirror samples 0.875 and Clamp the last texel, both white.
        mesh.Uv = [new Vector2(0, 0), new Vector2(0, 1), new Vector2(2, 1), new Vector2(2, 0)];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        var target = new RenderTexture(8, 1, 0);
        var cmd = new CommandBuffer();
        // No clear is needed because the quad covers the whole target.
        cmd.SetRenderTarget(target);
        cmd.SetViewProjectionMatrices(Matrix4.Identity, Matrix4.Identity);
        cmd.DrawMesh(mesh, Matrix4.Identity, material, 0, 0);

        Graphics.ExecuteCommandBuffer(cmd);

        Assert.Equal(expected, PixelReadBack.Colors(target).Select(c => MathF.Round(c.R)));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(4, true)]
    public void MultisampledCamerasSmoothTheirGeometryEdges(int samples, bool smooth)
    {
        Graphics.PipelineAsset = new RenderPipelineAsset { MsaaSampleCount = samples, SupportsCameraDepthTexture = true };
        var target = new RenderTexture(16, 16, 24);
        var camera = _scene.AddCamera();
        camera.TargetTexture = target;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.WorldToCameraMatrix = Matrix4.Identity;
        camera.ProjectionMatrix = Matrix4.Identity;
        var triangle = new Mesh();
        // Two edges run at a slant across the pixel grid. With one sample a pixel is either white
        // or black; with four, pixels on those edges average to greys between 0.1 and 0.9.
        triangle.Vertices = [new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 0.3f, 0)];
        triangle.Triangles = [0, 1, 2];
        _scene.AddRenderer("Triangle", new Material(RenderScene.FindShader(BuiltinShaders.Unlit)), Vector3.Zero, triangle);
        _scene.Engine.Step();

        Graphics.RenderFrame(16, 16);
        var pixels = PixelReadBack.Colors(target);

        Assert.Equal(smooth, pixels.Any(c => c.R is > 0.1f and < 0.9f));
        AssertColor(Color.White, pixels[(8 * 16) + 2]);
        // The triangle at z = 0 has depth 0.5. Checking it in both cases shows that depth also
        // arrives in the camera's target when the frame was drawn with several samples.
        Assert.Equal(0.5f, PixelReadBack.Depths(target)[(8 * 16) + 2], 3);
    }

    [Fact]
    public void TheVignetteDarkensTheCornersAndLeavesTheCentre()
    {
        var uber = new Material(RenderScene.FindShader(BuiltinShaders.UberPost));
        uber.EnableKeyword(PostProcessPass.VignetteKeyword);
        uber.SetVector("_Vignette_Params", new Vector4(1, 0.5f, 0.5f, 0.5f));
        uber.SetColor("_Vignette_Color", Color.Black);
        var target = new RenderTexture(16, 16, 0);

        Graphics.Blit(Solid(Color.White), target, uber, 0);
        var pixels = PixelReadBack.Colors(target);

        AssertColor(Color.White, pixels[(8 * 16) + 8]);
        Assert.InRange(pixels[0].R, 0f, 0.05f);
        // The middle of the left edge is nearer the centre than the corner is, so it must be only
        // partly darkened. This tells a gradual falloff from a hard mask.
        Assert.InRange(pixels[(8 * 16) + 0].R, 0.3f, 0.8f);
    }

    /// <summary>The texels of a mip level, checked to be as many as the level has.</summary>
    private static Color[] ReadLevel(RenderTexture texture, int mip)
    {
        var texels = Graphics.ReadPixels(texture, mip);
        // Each level halves the size but does not go below 1: for 8 by 8, level 1 has 4 * 4 = 16
        // texels and level 3 has one. The check keeps callers from passing on an empty or wrongly
        // sized array.
        Assert.Equal(Math.Max(1, texture.Width >> mip) * Math.Max(1, texture.Height >> mip), texels.Length);
        return texels;
    }

    private static Texture2D Solid(Color color)
    {
        var texture = new Texture2D(4, 4);
        texture.SetPixels(Enumerable.Repeat(color, 16).ToArray());
        // SetPixels only changes the texture's own pixel data; Apply makes it available to the
        // GPU.
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// The distance covers all four channels together. The limit of 0.01 is about two and a half
    /// steps of an 8-bit channel, enough for rounding but not for a wrong colour.
    /// </summary>
    private static void AssertColor(Color expected, Color actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
