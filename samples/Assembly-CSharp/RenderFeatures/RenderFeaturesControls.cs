/*
 * Turns key presses into state changes on the scene's render effects and reports that state in a
 * hint line. Configure receives the scene objects, adds the effect settings to the volume profile
 * and hands the scan and screen-effect passes the callbacks they fetch their inputs through.
 * Update then does nothing until that content is set; afterwards it polls the keys each frame,
 * advances the water wave and rewrites the hint from the current state. Radial blur and ShenShi
 * share one composite, so both toggles end in ApplyRadialBlur, which derives the blur size from
 * the two flags.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace RenderFeatures;

/// <summary>
/// Switches each render feature of the scene with a key and shows the keys in a hint line:
/// 1 scan, 2 clouds, 3 heat distortion, 4 radial blur, 5 screen effect (swirl, knife, flash, off),
/// 6 ShenShi, 7 water wave.
/// </summary>
internal sealed class RenderFeaturesControls : Component
{
    private const int DesignWidth = 1280;
    private const int DesignHeight = 720;
    /// <summary>
    /// Null until Configure runs; Update tests it first, so the null-forgiving uses of the other
    /// fields rest on Configure having filled them all.
    /// </summary>
    private Content? _content;
    private readonly Insight _insight = new();
    private Distortion? _distortion;
    private RadialBlur? _radialBlur;
    private ShenShi? _shenShiSettings;
    private WaterWave? _waterWave;
    private bool _radialBlurOn;
    private bool _shenShiOn;
    /// <summary>
    /// Index into the content's EffectCards of the card shown, or -1 when none is.
    /// </summary>
    private int _screenEffect = -1;

    internal sealed record Content(
        Camera Camera,
        VolumeProfile Profile,
        SceneObject Box,
        List<SceneObject> Pillars,
        SceneObject Footprints,
        Material FootprintMaterial,
        SceneObject Clouds,
        SceneObject[] EffectCards,
        Texture2D Noise,
        UILabel Hint);

    /// <summary>
    /// Must run before the keys can act. The components added here belong to the profile, so the
    /// fields are direct handles on the settings that the toggles change later.
    /// </summary>
    public void Configure(Content content)
    {
        _content = content;
        _distortion = content.Profile.Add<Distortion>();
        _distortion.speed.Value = 0.35f;
        _distortion.strength.Value = 0.5f;
        _distortion.noiseTexture.Override(content.Noise);
        // Speed, strength and noise are set while the effect is off, so key 3 only has to flip
        // Active.
        _distortion.Active = false;
        _radialBlur = content.Profile.Add<RadialBlur>();
        _shenShiSettings = content.Profile.Add<ShenShi>();
        _waterWave = content.Profile.Add<WaterWave>();
        _waterWave.distance.Value = 60;
        _waterWave.time.Value = 6;
        _waterWave.total.Value = 1.5f;
        _waterWave.waveWidth.Value = 0.25f;
        _waterWave.startPos.Value = new Vector4(0.5f, 0.5f, 0, 0);
        _waterWave.Active = false;
        // Needs both _content and _radialBlur, so it comes after their assignments; with both
        // flags false it writes a blur size of 0.
        ApplyRadialBlur();

        InsightRenderPassFeature.SetInsightFunc(() => _insight);
        // The box is tested at each call, not once here, so the pass gets null instead of a
        // transform when the box is gone.
        InsightRenderPassFeature.SetTargetTransFunc(() => content.Box ? content.Box.Transform : null);
        InsightRenderPassFeature.SetFootprintMatFunc(_ => content.FootprintMaterial);
        InsightRenderPassFeature.SetFullScreenNoiseTexFunc(() => content.Noise);
        ScreenEffectRenderPassFeature.SetResLoadFunc(LoadAsset);
        _insight.loop.Value = true;
        _insight.activeScanBezierSpeed.Value = 4;
        _insight.darkness.Value = 0.55f;
        _insight.staticScanWidth.Value = 0.08f;
        _insight.staticScanColor.Value = new Color(0.2f, 0.6f, 1f, 1);
        _insight.fullScreenColor.Value = new Color(0, 0.5f, 0.8f, 0.5f);
    }

    protected override void Update()
    {
        if (_content is null)
            return;
        if (Input.GetKeyDown(KeyCode.Alpha1))
            ToggleScan();
        if (Input.GetKeyDown(KeyCode.Alpha2))
            _content.Clouds.SetActive(!_content.Clouds.ActiveSelf);
        if (Input.GetKeyDown(KeyCode.Alpha3))
            _distortion!.Active = !_distortion.Active;
        if (Input.GetKeyDown(KeyCode.Alpha4))
        {
            _radialBlurOn = !_radialBlurOn;
            ApplyRadialBlur();
        }

        if (Input.GetKeyDown(KeyCode.Alpha5))
            NextScreenEffect();
        if (Input.GetKeyDown(KeyCode.Alpha6))
            ToggleShenShi();
        if (Input.GetKeyDown(KeyCode.Alpha7))
        {
            _waterWave!.Active = !_waterWave.Active;
            // Resetting the distance on each toggle makes a wave that is switched on start from
            // its origin, not from where the last one stopped.
            _waterWave.curWaveDis.Value = 0;
        }

        // The distance grows by 0.45 a second and wraps at 1.1, so one wave takes about 2.4
        // seconds. The remainder carries over: 1.095 plus a step of 0.009 gives 1.104, which wraps
        // to 0.004.
        if (_waterWave!.Active)
            _waterWave.curWaveDis.Value = (_waterWave.curWaveDis.Value + (Time.DeltaTime * 0.45f)) % 1.1f;
        _content.Hint.text = $"1 scan {OnOff(_insight.m_IsOpen)}   2 clouds {OnOff(_content.Clouds.ActiveSelf)}   3 heat {OnOff(_distortion!.Active)}   "
            + $"4 radial blur {OnOff(_radialBlurOn)}   5 screen effect {ScreenEffectName()}   6 ShenShi {OnOff(_shenShiOn)}   7 water wave {OnOff(_waterWave.Active)}";
    }

    /// <summary>The key hint along the bottom of the screen.</summary>
    public static UILabel BuildHint(SceneObject parent)
    {
        // Created inactive and switched on at the end, once the root size, panel depth and widgets
        // are all set.
        var root = new SceneObject("RenderFeaturesHint", active: false);
        root.SetParent(parent);
        var uiRoot = root.AddComponent<UIRoot>();
        uiRoot.manualWidth = DesignWidth;
        uiRoot.manualHeight = DesignHeight;
        root.AddComponent<UIPanel>().depth = 21;
        // The centre of a strip 44 high on the bottom edge: -360 + 22 = -338, so the background
        // spans -360 to -316.
        float bottom = (-DesignHeight / 2f) + 22;
        var background = Widget<UITexture>("background", root, 0, new Vector3(0, bottom, 0));
        background.SetTexture(Texture2D.WhiteTexture);
        background.color = new Color(0, 0, 0, 0.6f);
        background.width = 4 * DesignWidth;
        background.height = 44;
        var label = Widget<UILabel>("keys", root, 1, new Vector3(0, bottom, 0));
        label.fontSize = 18;
        root.SetActive(true);
        return label;
    }

    private static string OnOff(bool on) => on ? "on" : "off";

    /// <summary>
    /// Returns 0 when an asset was found and 1 when not. Only shaders are resolved, by name; a
    /// request for another type gives null and 1.
    /// </summary>
    private static uint LoadAsset(string assetPath, Type assetType, out object? asset)
    {
        asset = assetType == typeof(Shader) ? Shader.Find(assetPath) : null;
        return asset is null ? 1u : 0u;
    }

    private string ScreenEffectName() => _screenEffect switch
    {
        0 => "swirl",
        1 => "knife",
        2 => "flash",
        _ => "off",
    };

    private static T Widget<T>(string name, SceneObject parent, int depth, Vector3 position)
        where T : UIWidget, new()
    {
        var sceneObject = new SceneObject(name);
        sceneObject.SetParent(parent);
        sceneObject.Transform.LocalPosition = position;
        var widget = sceneObject.AddComponent<T>();
        widget.depth = depth;
        return widget;
    }

    /// <summary>
    /// Reads the open state from the scan itself, as the hint does, so there is no second flag to
    /// keep in step.
    /// </summary>
    private void ToggleScan()
    {
        var content = _content!;
        if (_insight.m_IsOpen)
        {
            _insight.Stop();
            return;
        }

        var models = content.Pillars.Append(content.Box)
            .Select(model => new InsightModelData { rimRange = 2.5f, rimColor = new Color(0.3f, 0.9f, 1f, 1), modelGo = model })
            .ToArray();
        _insight.Play(
            RenderFeaturesScene.Find(RenderFeaturesScene.ShaderFolder + "ScanFullScreenNoise"),
            RenderFeaturesScene.Find(RenderFeaturesScene.ShaderFolder + "ScreenSpaceScan"),
            RenderFeaturesScene.Find(RenderFeaturesScene.ShaderFolder + "ScanRim"),
            models,
            [content.Footprints]);
    }

    private void NextScreenEffect()
    {
        var cards = _content!.EffectCards;
        // Steps through the cards and then off: with three cards, -1, 0, 1, 2 and back to -1. An
        // empty array stays at -1.
        _screenEffect = _screenEffect + 1 >= cards.Length ? -1 : _screenEffect + 1;
        // Sets each card on each press, so the previous card goes off as the next comes on and at
        // most one is active.
        for (int i = 0; i < cards.Length; i++)
            cards[i].SetActive(i == _screenEffect);
    }

    private void ToggleShenShi()
    {
        var content = _content!;
        _shenShiOn = !_shenShiOn;
        // The pass reads the component the camera resolves; the filter opens on that one.
        var resolved = content.Camera.VolumeStack.GetComponent<ShenShi>();
        if (_shenShiOn)
            resolved.OpenFilter(RenderFeaturesScene.Find(RenderFeaturesScene.ShaderFolder + "ShenShi"), [content.Box], [.. content.Pillars]);
        // Switching off has no call to match OpenFilter; setting both alphas to 0 on the profile's
        // component does it.
        _shenShiSettings!.blueAlpha.Value = _shenShiOn ? 0.9f : 0;
        _shenShiSettings.redAlpha.Value = _shenShiOn ? 0.8f : 0;
        // The blur size depends on _shenShiOn, so it is worked out again after the flag changes.
        ApplyRadialBlur();
    }

    /// <summary>The ShenShi glow reaches the screen through the radial-blur composite, so the filter keeps a faint blur on.</summary>
    private void ApplyRadialBlur()
    {
        var blur = _radialBlur!;
        blur.blurFade.Value = _radialBlurOn;
        // The user's blur wins: size 1 when key 4 is on, whatever ShenShi is; 0.01 when only
        // ShenShi is on; 0 when neither is.
        blur.blurSize.Value = _radialBlurOn ? 1 : _shenShiOn ? 0.01f : 0;
        // Settings go to the profile's component, but the time is reset on the one the camera's
        // volume stack resolves.
        _content!.Camera.VolumeStack.GetComponent<RadialBlur>().time = 0;
    }
}
