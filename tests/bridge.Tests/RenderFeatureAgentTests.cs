/*
 * Tests two static agents that answer rendering questions on behalf of the game's PostProcessLayer
 * class. A public static delegate field, called a key here, answers when it is set; otherwise the
 * agent reflects on the game module, and for some members it then stores the key. Keys, the
 * agent's cached module, the module list and the game's static members are all shared by the whole
 * process, so the constructor and Dispose both call ClearKeys. A typical test puts values into the
 * game by reflection or sets a key, asks the agent, and then checks whether a key was stored.
 */
using System.Reflection;
using Bridge.Tests.Support;
using Platform;
using Platform.Rendering;
using TestSupport;

namespace Bridge.Tests;

public sealed class RenderFeatureAgentTests : IDisposable
{
    private const string LayerType = "TarvoEngine.Rendering.Universal.PostProcessLayer";

    private readonly HeadlessEngine _engine = new();
    private readonly Camera _camera;

    public RenderFeatureAgentTests()
    {
        // Clearing first keeps a key or cached module left by earlier code from deciding this
        // test. The engine already exists at this point, because field initializers run before the
        // constructor body.
        ClearKeys();
        _camera = new SceneObject("camera").AddComponent<Camera>();
    }

    public void Dispose()
    {
        ClearKeys();
        _engine.Dispose();
    }

    [Fact]
    public void Before_the_game_module_loads_empty_keys_answer_false_or_none_and_stay_empty()
    {
        GameModule.WithoutGameModule(() =>
        {
            Assert.Null(ArtRenderFeatureAgent.PostProcessLayer_UberMat);
            Assert.False(ArtRenderFeatureAgent.PostProcessLayer_EffectDistEnabled);
            // With neither key nor module there is nowhere to write, so the value is dropped
            // without an error; the last assertion of this test confirms it.
            ArtRenderFeatureAgent.PostProcessLayer_EffectDistEnabled = true;
            Assert.Null(ArtRenderFeatureAgent.Get_PostProcessLayer_Instance_Volume());
            Assert.False(ArtRenderFeatureAgent.PostProcessLayer_Instance_Volume_profile_TryGet<Vignette>(out var vignette));
            Assert.Null(vignette);
            Assert.False(ArtRenderFeatureAgent.PostProcessLayer_PostProcessReady(_camera));
            Assert.False(ThirdPartyRenderFeatureAgent.PostProcessLayer_IsMainCamera(_camera));
            Assert.False(ThirdPartyRenderFeatureAgent.PostProcessLayer_render3DHUD);
        });

        // A key filled by a failed lookup would keep hiding the game after its module loads, so
        // all of them must still be null.
        Assert.All(KeyFields(), f => Assert.Null(f.GetValue(null)));
        // GameField loads the module, so this check has to stay outside the body above. False
        // shows that the earlier write was not kept and applied later.
        Assert.Equal(false, GameField("EffectDistEnabled").GetValue(null));
    }

    [Fact]
    public void The_volume_lookup_needs_the_game_module_even_with_its_key_set()
    {
        var volume = VolumeWith<Vignette>();
        ArtRenderFeatureAgent.Get_PostProcessLayer_Instance_Volume_Func = () => volume;
        // The key could supply the volume, yet with the module hidden the answer must be false.
        // The same call outside this block must then return the very component stored in the
        // profile.
        GameModule.WithoutGameModule(() =>
            Assert.False(ArtRenderFeatureAgent.PostProcessLayer_Instance_Volume_profile_TryGet<Vignette>(out _)));
        Assert.True(ArtRenderFeatureAgent.PostProcessLayer_Instance_Volume_profile_TryGet<Vignette>(out var found));
        Assert.Same(volume.Profile!.Components[0], found);
    }

    [Fact]
    public void The_material_is_found_by_reflection_once_and_then_read_through_the_key()
    {
        var material = new Material(Shader.Find(BuiltinShaders.Unlit)!);
        GameField("uberMaterial").SetValue(null, material);

        Assert.Same(material, ArtRenderFeatureAgent.PostProcessLayer_UberMat);
        // The first read went through reflection and must have left a getter behind.
        Assert.NotNull(ArtRenderFeatureAgent.PostProcessLayer_UberMat_Getter);
        var saved = EasyReflection.LoadedModules;
        // Any further module lookup now throws, so the second read can succeed only through the
        // stored getter. The finally block restores the shared list even when the assertion fails.
        EasyReflection.LoadedModules = () => throw new InvalidOperationException("no lookup expected");
        try
        {
            Assert.Same(material, ArtRenderFeatureAgent.PostProcessLayer_UberMat);
        }
        finally
        {
            EasyReflection.LoadedModules = saved;
        }
    }

    [Fact]
    public void The_distortion_switch_goes_to_the_game_field_at_every_call()
    {
        GameModule.Load();
        ArtRenderFeatureAgent.PostProcessLayer_EffectDistEnabled = true;
        Assert.Equal(true, GameField("EffectDistEnabled").GetValue(null));
        // Changing the field behind the agent's back exposes a cached value: true was written
        // through the agent, and the next read must give false.
        GameField("EffectDistEnabled").SetValue(null, false);
        Assert.False(ArtRenderFeatureAgent.PostProcessLayer_EffectDistEnabled);
        // Unlike the material, this switch leaves its keys empty, which is why each call reaches
        // the game field.
        Assert.Null(ArtRenderFeatureAgent.PostProcessLayer_EffectDistEnabled_Getter);
        Assert.Null(ArtRenderFeatureAgent.PostProcessLayer_EffectDistEnabled_Setter);
    }

    [Fact]
    public void Set_keys_are_called_instead_of_the_game()
    {
        bool written = false;
        ArtRenderFeatureAgent.PostProcessLayer_EffectDistEnabled_Getter = () => true;
        ArtRenderFeatureAgent.PostProcessLayer_EffectDistEnabled_Setter = value => written = value;
        ArtRenderFeatureAgent.PostProcessLayer_PostProcessReady_Func = camera => camera == _camera;
        ThirdPartyRenderFeatureAgent.PostProcessLayer_render3DHUDFunc = () => true;
        // Hiding the module leaves the keys as the only source of a true answer; the local
        // variable shows that the setter key received the write.
        GameModule.WithoutGameModule(() =>
        {
            Assert.True(ArtRenderFeatureAgent.PostProcessLayer_EffectDistEnabled);
            ArtRenderFeatureAgent.PostProcessLayer_EffectDistEnabled = true;
            Assert.True(ArtRenderFeatureAgent.PostProcessLayer_PostProcessReady(_camera));
            Assert.True(ThirdPartyRenderFeatureAgent.PostProcessLayer_render3DHUD);
        });
        Assert.True(written);
    }

    [Fact]
    public void The_volume_callable_stays_bound_to_the_instance_current_when_it_was_made()
    {
        var first = VolumeWith<Vignette>();
        var second = VolumeWith<Vignette>();
        SetInstance(first);
        Assert.Same(first, ArtRenderFeatureAgent.Get_PostProcessLayer_Instance_Volume());
        SetInstance(second);
        // The key made by the first call holds on to the first layer, so replacing Instance does
        // not change the answer. Code that needs the new volume must clear the key first.
        Assert.Same(first, ArtRenderFeatureAgent.Get_PostProcessLayer_Instance_Volume());
        Assert.NotNull(ArtRenderFeatureAgent.Get_PostProcessLayer_Instance_Volume_Func);
    }

    [Fact]
    public void A_missing_layer_instance_is_a_null_reference_error()
    {
        GameModule.Load();
        GameProperty("Instance").SetValue(null, null);
        // The message names the missing object, which tells this deliberate error from an
        // accidental null dereference.
        Assert.Equal("PostProcessLayer.Instance", Assert.Throws<NullReferenceException>(ArtRenderFeatureAgent.Get_PostProcessLayer_Instance_Volume).Message);
        Assert.Throws<NullReferenceException>(() => ArtRenderFeatureAgent.PostProcessLayer_Instance_Volume_profile_TryGet<Vignette>(out _));
        // Neither failed call may store a key, so a later call can look for the instance again.
        Assert.Null(ArtRenderFeatureAgent.Get_PostProcessLayer_Instance_Volume_Func);
    }

    [Fact]
    public void Profile_lookups_find_only_what_the_volume_holds()
    {
        var volume = VolumeWith<Vignette>();
        ArtRenderFeatureAgent.Get_PostProcessLayer_Instance_Volume_Func = () => volume;
        GameModule.Load();
        Assert.True(ArtRenderFeatureAgent.PostProcessLayer_Instance_Volume_profile_TryGet<Vignette>(out var vignette));
        Assert.NotNull(vignette);
        // The profile holds a Vignette only, so asking for another component type gives false and
        // null.
        Assert.False(ArtRenderFeatureAgent.PostProcessLayer_Instance_Volume_profile_TryGet<PaniniProjection>(out var panini));
        Assert.Null(panini);
        volume.Profile = null;
        Assert.False(ArtRenderFeatureAgent.PostProcessLayer_Instance_Volume_profile_TryGet<Vignette>(out _));
        // A fresh profile with a Vignette makes the lookup possible again, which leaves the
        // destroyed owner as the only reason for the final false.
        volume.Profile = new VolumeProfile();
        volume.Profile.Add<Vignette>();
        volume.Owner.Destroy();
        Assert.False(ArtRenderFeatureAgent.PostProcessLayer_Instance_Volume_profile_TryGet<Vignette>(out _));
    }

    [Fact]
    public void Camera_questions_go_to_the_game_methods_by_reflection()
    {
        GameModule.Load();
        GameField("readyCamera").SetValue(null, _camera);
        GameField("mainCamera").SetValue(null, _camera);
        // A second camera is needed to show that the game methods receive the argument; a constant
        // true would pass with one camera alone.
        var other = new SceneObject("other").AddComponent<Camera>();
        Assert.True(ArtRenderFeatureAgent.PostProcessLayer_PostProcessReady(_camera));
        Assert.False(ArtRenderFeatureAgent.PostProcessLayer_PostProcessReady(other));
        Assert.True(ThirdPartyRenderFeatureAgent.PostProcessLayer_IsMainCamera(_camera));
        Assert.False(ThirdPartyRenderFeatureAgent.PostProcessLayer_IsMainCamera(other));
        Assert.NotNull(ArtRenderFeatureAgent.PostProcessLayer_PostProcessReady_Func);
        Assert.NotNull(ThirdPartyRenderFeatureAgent.PostProcessLayer_IsMainCameraFunc);
    }

    [Fact]
    public void The_HUD_switch_is_read_from_the_game_at_every_read()
    {
        GameModule.Load();
        GameField("render3DHUD").SetValue(null, true);
        Assert.True(ThirdPartyRenderFeatureAgent.PostProcessLayer_render3DHUD);
        GameField("render3DHUD").SetValue(null, false);
        Assert.False(ThirdPartyRenderFeatureAgent.PostProcessLayer_render3DHUD);
        // The key stays null after both reads, so a change in the game is seen at once.
        Assert.Null(ThirdPartyRenderFeatureAgent.PostProcessLayer_render3DHUDFunc);
    }

    private static void ClearKeys()
    {
        foreach (var field in KeyFields())
            field.SetValue(null, null);
        // The agent keeps the game module once found; these tests decide when it is found.
        typeof(ArtRenderFeatureAgent).GetField("mCSharpAssembly", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);
        // GameField and GameProperty load the module themselves. Without this guard, clearing
        // would load it for tests that never asked for it.
        if (EasyReflection.IsAssemblyCSharpLoaded)
        {
            GameField("EffectDistEnabled").SetValue(null, false);
            GameProperty("Instance").SetValue(null, null);
        }
    }

    /// <summary>
    /// Every public static field of both agents counts as a key, so a new one is cleared and
    /// checked for null without further work. A public constant would break this, since reflection
    /// cannot set it.
    /// </summary>
    private static IEnumerable<FieldInfo> KeyFields() =>
        typeof(ArtRenderFeatureAgent).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Concat(typeof(ThirdPartyRenderFeatureAgent).GetFields(BindingFlags.Public | BindingFlags.Static));

    /// <summary>
    /// Loads the game module as a side effect. A wrong type name throws here, but a wrong field
    /// name returns null despite the exclamation mark and fails only at the caller.
    /// </summary>
    private static FieldInfo GameField(string name) => GameModule.Load().GetType(LayerType, true)!.GetField(name)!;

    private static PropertyInfo GameProperty(string name) => GameModule.Load().GetType(LayerType, true)!.GetProperty(name)!;

    /// <summary>
    /// Makes a new layer at each call instead of changing the current one, so a callable bound to
    /// an earlier layer still sees that layer's volume.
    /// </summary>
    private static void SetInstance(Volume volume)
    {
        var layer = Activator.CreateInstance(GameModule.Load().GetType(LayerType, true)!)!;
        layer.GetType().GetProperty("Volume")!.SetValue(layer, volume);
        GameProperty("Instance").SetValue(null, layer);
    }

    /// <summary>
    /// The new profile holds exactly one component, so Components[0] is the T just added.
    /// </summary>
    private static Volume VolumeWith<T>()
        where T : VolumeComponent, new()
    {
        var volume = new SceneObject("volume").AddComponent<Volume>();
        volume.Profile = new VolumeProfile();
        volume.Profile.Add<T>();
        return volume;
    }
}
