namespace Platform.Rendering;

/// <summary>The lights of one camera's rendering.</summary>
public sealed class LightData
{
    internal LightData(IReadOnlyList<Light> visibleLights, Light? mainLight)
    {
        VisibleLights = visibleLights;
        MainLight = mainLight;
        MainLightIndex = mainLight is null ? -1 : IndexOf(visibleLights, mainLight);
    }

    public IReadOnlyList<Light> VisibleLights { get; }

    public Light? MainLight { get; }

    /// <summary>Index of the main light among the visible lights, or -1.</summary>
    public int MainLightIndex { get; }

    private static int IndexOf(IReadOnlyList<Light> lights, Light light)
    {
        for (int i = 0; i < lights.Count; i++)
        {
            if (ReferenceEquals(lights[i], light))
                return i;
        }

        return -1;
    }
}
