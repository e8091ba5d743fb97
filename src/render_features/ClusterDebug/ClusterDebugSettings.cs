using Platform.Rendering;

/// <summary>What the cluster debug view shows: the gradient its slices are coloured from and how strongly it covers the image.</summary>
public sealed class ClusterDebugSettings
{
    public Texture2D? gradientTex;

    public float opacity = 0.65f;
}
