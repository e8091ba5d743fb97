namespace Platform.Rendering;

/// <summary>Scene-wide render settings. Main thread only.</summary>
public static class RenderSettings
{
    /// <summary>The sky that cameras clearing with <see cref="CameraClearFlags.Skybox"/> draw behind everything; null clears to the background colour.</summary>
    public static Material? Skybox { get; set; }

    /// <summary>The light that is the main light while it is enabled, whatever its type; null leaves the brightest directional light.</summary>
    public static Light? Sun { get; set; }

    /// <summary>The scene's fog switch; code that renders special views turns it off around them. No pass draws fog yet.</summary>
    public static bool Fog { get; set; } = true;
}
