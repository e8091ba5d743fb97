/*
 * Checks how tagged objects are taken out of normal rendering, redrawn from material copies into a
 * screen effect texture, and reported through shader globals and the distortion switch. An object
 * made by AddEffect qualifies through its tag together with a keyword on its material, and the
 * material's type number selects the effect. The pass keeps its state per object: rrs holds the
 * chosen renderer, tempMats the material copy. The feature gets its gate shader through a static
 * load hook, which the constructor points at Load and single tests replace.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace RenderFeatures.Tests;

/// <summary>The screen effect's object handling, texture, globals and distortion switch, on the recording backend.</summary>
public sealed class ScreenEffectTests : IDisposable
{
    private static readonly int ScreenEffectTex = Shader.PropertyToID("_ScreenEffectTex");
    /// <summary>
    /// Kept in a field so that tests can reach the dictionaries of its renderPass, which they read
    /// after a Frame has run.
    /// </summary>
    private readonly ScreenEffectRenderPassFeature _feature = new();
    private readonly FeatureScene _scene;
    /// <summary>
    /// Counts the load requests; a test that swaps the hook has to raise it itself.
    /// </summary>
    private int _loads;

    public ScreenEffectTests()
    {
        _scene = new FeatureScene(gl: false, _feature);
        ScreenEffectRenderPassFeature.SetResLoadFunc(Load);
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void WithoutEffectObjectsTheTextureIsBlackAndTheSwitchStaysOff()
    {
        _scene.AddCamera();
        // Set beforehand so that the test proves the feature clears the switch when there is
        // nothing to draw.
        _scene.DistortionFlag = true;

        _scene.Frame();

        Assert.Same(Texture2D.BlackTexture, Shader.GetGlobalTexture(ScreenEffectTex));
        Assert.False(_scene.DistortionFlag);
        Assert.DoesNotContain(_scene.Recording.Calls.OfType<RecordedSample>(), s => s.Name == "Q9 ScreenEffect");
    }

    [Fact]
    public void AFlashSetsItsGlobalsHidesTheObjectAndTurnsDistortionOn()
    {
        _scene.AddCamera();
        // Type 2 is the black and white flash; type 1, used in the next test, is the knife.
        // Exactly one of the two globals is 1 in each case.
        var effect = AddEffect(type: 2);
        var material = effect.SharedMaterial!;
        material.SetFloat("_Dissloved_disslove_Value", 0.4f);
        material.SetVector("_World_Normal_Dir", new Vector4(1, 2, 3, 4));

        _scene.Frame();

        // The globals take their values from the effect's own material: its dissolve value becomes
        // the step and its normal direction the remap vector.
        Assert.Equal(0.4f, Shader.GetGlobalFloat("_BWStep"));
        Assert.Equal(1, Shader.GetGlobalInt("_ScreenEffect_BlackWhiteFlash"));
        Assert.Equal(0, Shader.GetGlobalInt("_ScreenEffect_ScreenKnife"));
        Assert.Equal(new Vector4(1, 2, 3, 4), Shader.GetGlobalVector("_ScreenEffect_remapVec4"));
        // The renderer is disabled so that the normal passes do not draw the object a second time.
        Assert.False(effect.Enabled);
        Assert.True(_scene.DistortionFlag);
        // The pass draws with a copy that has the same name but is another instance, which leaves
        // the shared material untouched.
        var draw = _scene.Recording.Draws.Single(d => d.Material.Name == material.Name && d.Material != material);
        Assert.Equal(0, draw.Material.GetFloat("_ScreenEffectPower"));
        // The keyword is expected although this test gives the scene no
        // DistortionRenderPassFeature.
        Assert.Contains(DistortionRenderPassFeature.k_Distortion, _scene.Recording.Draws.Last(d => d.Material == _scene.Uber).MaterialKeywords);
    }

    [Fact]
    public void AKnifeSetsItsSpeeds()
    {
        _scene.AddCamera();
        var effect = AddEffect(type: 1);
        var material = effect.SharedMaterial!;
        material.SetFloat("_dist_Speed_X", 0.3f);
        material.SetFloat("_dist_Speed_Y", -0.2f);

        _scene.Frame();

        Assert.Equal((1, 0, 0.3f, -0.2f), (Shader.GetGlobalInt("_ScreenEffect_ScreenKnife"), Shader.GetGlobalInt("_ScreenEffect_BlackWhiteFlash"), Shader.GetGlobalFloat("_SK_X_mul"), Shader.GetGlobalFloat("_SK_Y_mul")));
    }

    [Fact]
    public void AMaterialWithoutTheKeywordKeepsRenderingNormally()
    {
        _scene.AddCamera();
        // The tag is still set, so only the missing keyword keeps the object out of the effect.
        var effect = AddEffect(type: 2, keyword: false);

        _scene.Frame();

        Assert.True(effect.Enabled);
        Assert.False(_scene.DistortionFlag);
        Assert.Contains(_scene.Recording.Draws, d => d.Material == effect.SharedMaterial);
    }

    [Fact]
    public void AnObjectWithAMeshAndAParticleRendererIsDrawnWithItsMeshRendererOnly()
    {
        _scene.AddCamera();
        var effect = AddEffect(type: 0);
        // The second renderer also qualifies by its material, so the choice between the two is
        // made by renderer type.
        var particles = effect.Owner.AddComponent<ParticleSystemRenderer>();
        particles.ParticleMesh = FeatureScene.Quad();
        particles.SharedMaterial = EffectMaterial(0, keyword: true);
        var particleOnly = new SceneObject("Sparks") { Tag = ScreenEffectRenderPassFeature.ScreenEffectTag };
        particleOnly.AddComponent<ParticleSystem>();
        var sparks = particleOnly.AddComponent<ParticleSystemRenderer>();
        sparks.ParticleMesh = FeatureScene.Quad();
        sparks.SharedMaterial = EffectMaterial(0, keyword: true);

        _scene.Frame();

        var pass = _feature.renderPass!;
        Assert.Same(effect, pass.rrs[effect.Owner]);
        Assert.Same(sparks, pass.rrs[particleOnly]);
        // The renderer that was passed over stays enabled, because only the chosen one is hidden.
        Assert.True(particles.Enabled);
        Assert.False(sparks.Enabled);
    }

    /// <summary>
    /// The limit is inclusive: 300 still halves 1280 by 720 to 640 by 360, while 301 gives the full
    /// size.
    /// </summary>
    [Theory]
    [InlineData(300, 640, 360)]
    [InlineData(301, 1280, 720)]
    public void TheEffectTextureIsHalfSizeAtLowShaderDetail(int lod, int width, int height)
    {
        _scene.AddCamera(1280, 720);
        var effect = AddEffect(type: 0);
        Shader.GlobalMaximumLod = lod;

        _scene.Frame();

        // The copy identifies the effect's draw among the recorded ones, and the target of that
        // draw gives the texture size.
        var copy = _feature.renderPass!.tempMats[effect.Owner];
        var draw = _scene.Recording.Draws.Single(d => d.Material == copy);
        Assert.Equal((width, height), (draw.Target!.Width, draw.Target.Height));
    }

    [Fact]
    public void DestroyedObjectsLeaveEveryListAndReleaseTheirCopy()
    {
        _scene.AddCamera();
        var effect = AddEffect(type: 0);
        // A second effect stays alive, so the test also shows that cleaning up removes one entry
        // and not the whole list.
        AddEffect(type: 1);
        _scene.Frame();
        var pass = _feature.renderPass!;
        // Fetched before the object is destroyed, because its entry is gone after the next frame.
        var copy = pass.tempMats[effect.Owner];

        effect.Owner.Destroy();
        _scene.Frame();

        Assert.Single(pass.dic_gobj);
        Assert.False(pass.rrs.ContainsKey(effect.Owner));
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void AfterTheCameraTheEffectTextureIsBlackNotAPooledTarget()
    {
        _scene.AddCamera();
        AddEffect(type: 0);

        _scene.Frame();

        // Outside the frame the global must not point at the temporary target, whose contents may
        // belong to another user by then.
        Assert.Same(Texture2D.BlackTexture, Shader.GetGlobalTexture(ScreenEffectTex));
    }

    [Fact]
    public void AGateShaderThatDoesNotLoadIsLoggedOnceAndAskedForAgain()
    {
        ScreenEffectRenderPassFeature.SetResLoadFunc((string path, Type type, out object? asset) =>
        {
            _loads++;
            asset = null;
            // A non-zero result with a null asset stands for a failed load.
            return 1;
        });
        _scene.AddCamera();
        AddEffect(type: 0);

        _scene.Frame();
        _scene.Frame();

        // Two frames give two requests but one message: the failure is not remembered as final,
        // only its log entry is held back.
        Assert.Equal(2, _loads);
        Assert.Single(_scene.Engine.MessagesOf(LogType.Error), "Q9_Effect_Shader 加载失败");
        Assert.False(_scene.DistortionFlag);
    }

    [Fact]
    public void WithoutAnUberMaterialTheFeatureLogsEveryFrame()
    {
        // Replaces the pipeline built by the constructor, so the feature under test is this new
        // one and not the one in the field.
        Graphics.PipelineAsset = new RenderPipelineAsset { PostProcessData = null, RendererFeatures = { new ScreenEffectRenderPassFeature() } };
        _scene.AddCamera();

        _scene.Frame();
        _scene.Frame();

        // This message comes once per frame, unlike the one for the shader that fails to load.
        Assert.Equal(2, _scene.Engine.MessagesOf(LogType.Error).Count(m => m == "屏幕特效没有获取到后处理的UberMat，请检查UberMat是否存在."));
    }

    /// <summary>
    /// Hands out a shader only for the one expected path and type; other requests also return 0 but
    /// with a null asset.
    /// </summary>
    private uint Load(string path, Type type, out object? asset)
    {
        _loads++;
        asset = path == "Q9_Effect_Shader" && type == typeof(Shader) ? FeatureScene.GameShader("Q9_Effect_Shader") : null;
        return 0;
    }

    private static Material EffectMaterial(int type, bool keyword)
    {
        var material = new Material(FeatureScene.GameShader("Q9_Effect_Shader"));
        material.SetInt("_ScreenEffectType", type);
        // Sets or clears the keyword explicitly, so the result does not depend on the material's
        // default.
        material.SetKeyword(ScreenEffectRenderPass.HeatDistortionKeyword, keyword);
        return material;
    }

    private static MeshRenderer AddEffect(int type, bool keyword = true)
    {
        // The type number in the name keeps effects of different types apart when draws are
        // matched by name.
        var renderer = FeatureScene.AddRenderer("Effect " + type, EffectMaterial(type, keyword), Vector3.Zero);
        renderer.Owner.Tag = ScreenEffectRenderPassFeature.ScreenEffectTag;
        return renderer;
    }
}
