namespace Platform.Rendering;

/// <summary>One cascade's part of the main light's shadow map: its matrices and its square in texels.</summary>
public struct ShadowSliceData
{
    public Matrix4 viewMatrix;
    public Matrix4 projectionMatrix;

    /// <summary>World position to shadow-map coordinates (0..1 in x, y and depth).</summary>
    public Matrix4 shadowTransform;
    public int offsetX;
    public int offsetY;
    public int resolution;
}
