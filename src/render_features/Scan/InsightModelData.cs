using Platform;
using Platform.Rendering;

/// <summary>One model to scan, handed in by the game code: its rim settings and its root object.</summary>
public struct InsightModelData
{
    public float rimRange;
    public Color rimColor;
    public SceneObject? modelGo;
}
