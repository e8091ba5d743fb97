using Platform;

namespace RenderFeatures;

/// <summary>Key 8 switches the cluster debug view; the render features' hint line shows its state.</summary>
internal sealed class ClusterDebugKey : Component
{
    private ClusterDebugFeature? _feature;
    private UILabel? _hint;

    public void Configure(ClusterDebugFeature feature, SceneObject renderFeatures)
    {
        _feature = feature;
        _hint = renderFeatures.Children.FirstOrDefault(c => c.Name == "RenderFeaturesHint")?.Children.FirstOrDefault(c => c.Name == "keys")?.GetComponent<UILabel>();
    }

    protected override void Update()
    {
        if (_feature is not null && Input.GetKeyDown(KeyCode.Alpha8))
            _feature.SetActive(!_feature.IsActive);
    }

    /// <summary>After the render features' controls have written their part of the hint.</summary>
    protected override void LateUpdate()
    {
        if (_hint is not null && _feature is not null)
            _hint.text += $"   8 cluster view {(_feature.IsActive ? "on" : "off")}";
    }
}
