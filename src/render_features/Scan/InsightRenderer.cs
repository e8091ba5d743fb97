using Platform.Rendering;

/// <summary>A collected model renderer with the model's rim settings and its own copy of the rim material; equal when all four are (material and renderer by identity).</summary>
public readonly record struct InsightRenderer(float rimRange, Color rimColor, Material mat, Renderer renderer);
