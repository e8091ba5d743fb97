using Platform.Rendering;

/// <summary>The engine's layer numbers of four named layers; -1 for a layer the project lacks.</summary>
public static class ObjectLayer
{
    public static readonly int Default = LayerMask.NameToLayer("Default");
    public static readonly int IgnoreRayCast = LayerMask.NameToLayer("Ignore Raycast");
    public static readonly int UI = LayerMask.NameToLayer("UI");
    public static readonly int Water = LayerMask.NameToLayer("Water");
}
