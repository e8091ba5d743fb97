namespace Platform.Rendering;

/// <summary>Targets that are known by role rather than by texture.</summary>
public enum BuiltinRenderTextureType
{
    /// <summary>No target.</summary>
    None = 0,

    /// <summary>The final target of the camera being rendered: its target texture, or the window.</summary>
    CameraTarget = 1,

    /// <summary>The window's back buffer.</summary>
    BackBuffer = 2,

    /// <summary>Whatever target is bound when the command runs.</summary>
    CurrentActive = 3,
}
