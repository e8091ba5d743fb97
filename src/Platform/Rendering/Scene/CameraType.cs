namespace Platform.Rendering;

/// <summary>What a camera is for.</summary>
public enum CameraType
{
    Game = 1,
    SceneView = 2,
    Preview = 4,
    Reflection = 16,
}
