namespace Platform.Rendering;

/// <summary>How a copy of the camera's image is scaled down.</summary>
public enum Downsampling
{
    None = 0,
    _2xBilinear = 1,
    _4xBox = 2,
    _4xBilinear = 3,
}
