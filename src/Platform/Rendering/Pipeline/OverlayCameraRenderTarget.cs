namespace Platform.Rendering;

/// <summary>Where the overlay cameras of a stack draw.</summary>
public enum OverlayCameraRenderTarget
{
    /// <summary>Straight into the back buffer, after the base camera has resolved its image there.</summary>
    BackBuffer = 0,

    /// <summary>Into the base camera's colour texture, which is resolved after the last overlay.</summary>
    BaseCameraColorTexture = 1,
}
