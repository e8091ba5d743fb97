namespace Platform.Rendering;

/// <summary>What a base camera clears before drawing; <see cref="Skybox"/> clears to the background colour and draws <see cref="RenderSettings.Skybox"/> behind everything.</summary>
public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}
