namespace Platform.Rendering;

/// <summary>A base camera renders on its own and leads a stack; an overlay camera draws on top of its base camera's image.</summary>
public enum CameraRenderType
{
    Base = 0,
    Overlay = 1,
}
