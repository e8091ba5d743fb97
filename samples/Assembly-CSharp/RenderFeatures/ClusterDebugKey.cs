using Platform;

namespace RenderFeatures;

/// <summary>Key 8 switches the cluster debug view; the render features' hint line shows its state.</summary>
internal sealed class ClusterDebugKey : Component
{
    private ClusterDebugFeature? _feature;

    public void Configure(ClusterDebugFeature feature, SceneObject renderFeatures)
    {
        _feature = feature;
        renderFeatures.GetComponent<RenderFeaturesControls>()?.AddHint(() => $"8 cluster view {(feature.IsActive ? "on" : "off")}");
    }

    protected override void Update()
    {
        if (_feature is not null && Input.GetKeyDown(KeyCode.Alpha8))
            _feature.SetActive(!_feature.IsActive);
    }
}
