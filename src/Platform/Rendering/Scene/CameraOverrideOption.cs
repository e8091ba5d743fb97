namespace Platform.Rendering;

/// <summary>A camera's choice for a pipeline option: off, on, or as the pipeline asset says.</summary>
public enum CameraOverrideOption
{
    Off = 0,
    On = 1,
    UsePipelineSettings = 2,
}
