namespace Platform.Rendering;

/// <summary>
/// A light component. The main light is the scene's sun (<see cref="RenderSettings.Sun"/>, of any
/// type) while that is enabled, else the brightest enabled directional light; a directional main
/// light alone casts shadows, shining along its object's +z axis. Main thread only.
/// </summary>
public sealed class Light : Component
{
    private static readonly List<Light> Registered = [];
    private float _shadowStrength = 1f;
    private float _shadowNearPlane = 0.2f;

    /// <summary>Enabled lights in the order they were enabled.</summary>
    public static IReadOnlyList<Light> AllLights => Registered;

    /// <summary>The enabled sun, else the brightest enabled directional light (the first of equals), or null.</summary>
    public static Light? Main
    {
        get
        {
            if (RenderSettings.Sun is { } sun && Registered.Contains(sun))
                return sun;
            Light? main = null;
            foreach (var light in Registered)
            {
                if (light.Type == LightType.Directional && (main is null || light.Intensity > main.Intensity))
                    main = light;
            }

            return main;
        }
    }

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public bool CastsShadows { get; set; }

    /// <summary>How dark the shadows are, 0..1.</summary>
    public float ShadowStrength
    {
        get => _shadowStrength;
        set => _shadowStrength = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Distance the shadow map's near plane is pulled toward the light, 0.1..10.</summary>
    public float ShadowNearPlane
    {
        get => _shadowNearPlane;
        set => _shadowNearPlane = Math.Clamp(value, 0.1f, 10f);
    }

    /// <summary>
    /// How far casters are pushed away from the light in the shadow map, in shadow-map texels, so that
    /// lit surfaces do not shadow themselves; it holds for ordinary and perspective maps alike.
    /// </summary>
    public float ShadowBias { get; set; } = 2f;

    /// <summary>How far casters are pushed into themselves along their normals, in texels, more the more they face away from the light.</summary>
    public float ShadowNormalBias { get; set; } = 1.5f;

    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;

    public float InnerSpotAngle { get; set; } = 21.8f;

    protected override void OnEnable() => Registered.Add(this);

    protected override void OnDisable() => Registered.Remove(this);
}
