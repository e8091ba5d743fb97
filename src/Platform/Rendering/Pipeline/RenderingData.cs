namespace Platform.Rendering;

/// <summary>Everything a pass gets about the camera being rendered.</summary>
public sealed class RenderingData
{
    internal RenderingData(CullingResults cullResults, CameraData cameraData, LightData lightData, ShadowData shadowData)
    {
        CullResults = cullResults;
        CameraData = cameraData;
        LightData = lightData;
        ShadowData = shadowData;
    }

    public CullingResults CullResults { get; }

    public CameraData CameraData { get; }

    public LightData LightData { get; }

    public ShadowData ShadowData { get; }

    /// <summary>The volume settings resolved for the camera.</summary>
    public VolumeStack VolumeStack => CameraData.Camera.VolumeStack;
}
