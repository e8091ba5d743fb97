namespace Platform;

/// <summary>The objects and components behind <see cref="Scene"/>, owned by the engine state.</summary>
internal sealed class SceneState
{
    public List<SceneObject> Objects { get; } = [];

    public List<Component> LiveComponents { get; } = [];

    /// <summary>The live components of each <see cref="ComponentPass"/>, those that override it, in registration order.</summary>
    public List<Component>[] PassComponents { get; } = [[], [], [], []];

    public List<Component> PendingStarts { get; } = [];

    public string Name { get; set; } = string.Empty;
}
