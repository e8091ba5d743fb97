namespace Platform;

/// <summary>
/// A named object of the scene that holds components and child objects. Main thread only.
/// A destroyed object counts as missing: it converts to false and is never found again.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private readonly List<SceneObject> _children = [];
    private bool _activeSelf;

    /// <summary>Creates an active root object in the current scene.</summary>
    public SceneObject(string name = "SceneObject")
        : this(name, active: true)
    {
    }

    /// <summary>Creates a root object; an inactive one runs no component callbacks until activated.</summary>
    public SceneObject(string name, bool active)
    {
        Name = name;
        _activeSelf = active;
        Scene.Register(this);
    }

    public string Name { get; set; }

    /// <summary>A label that code finds objects by, such as "MainCamera".</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The layer 0..31 that cameras and volumes filter by; 0 is the default layer.</summary>
    public int Layer { get; set; }

    public bool IsDestroyed { get; private set; }

    public bool KeptAcrossSceneLoads { get; private set; }

    public SceneObject? Parent { get; private set; }

    /// <summary>Bumped by every change of any object's parent and every transform added: a reader that saw the same number knows no transform's parent changed since.</summary>
    internal static long HierarchyVersion { get; private set; } = 1;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent is null || Parent.ActiveInHierarchy);

    public static implicit operator bool(SceneObject? sceneObject) => sceneObject is { IsDestroyed: false };

    /// <summary>The first live object with this name, active or not, in creation order.</summary>
    public static SceneObject? Find(string name) => Scene.FindObject(name);

    /// <summary>The direct child with this name, active or not.</summary>
    public SceneObject? FindChild(string name) => _children.Find(child => child.Name == name);

    public void SetParent(SceneObject? parent)
    {
        ThrowIfDestroyed();
        for (var ancestor = parent; ancestor is not null; ancestor = ancestor.Parent)
        {
            if (ancestor == this)
                throw new InvalidOperationException($"'{Name}' cannot become a child of itself or of its own child.");
        }

        bool wasActive = ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        HierarchyVersion++;
        parent?._children.Add(this);
        if (parent is not null)
            KeptAcrossSceneLoads = false;
        ApplyActivation(wasActive);
    }

    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        if (_activeSelf == active)
            return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        ApplyActivation(wasActive);
    }

    /// <summary>Keeps this root object (and its children) alive when another scene loads.</summary>
    public void KeepAcrossSceneLoads()
    {
        ThrowIfDestroyed();
        if (Parent is not null)
            throw new InvalidOperationException($"Only a root object can be kept across scene loads: '{Name}'.");
        KeptAcrossSceneLoads = true;
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
            throw new ArgumentException($"{componentType.FullName} is not a concrete component type.", nameof(componentType));
        return AddComponent((Component)Activator.CreateInstance(componentType, nonPublic: true)!);
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
                return match;
        }

        return null;
    }

    /// <summary>Destroys the object, its children and their components at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        foreach (var child in _children.ToArray())
            child.Destroy();
        foreach (var component in _components.ToArray())
            component.Destroy();
        IsDestroyed = true;
        Parent?._children.Remove(this);
        Parent = null;
        Scene.Unregister(this);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    private Component AddComponent(Component component)
    {
        ThrowIfDestroyed();
        _components.Add(component);
        component.Attach(this);
        // A transform added to an object can become the parent of transforms below it.
        if (component is Rendering.Transform)
            HierarchyVersion++;
        return component;
    }

    private void ApplyActivation(bool wasActive)
    {
        bool isActive = ActiveInHierarchy;
        if (wasActive == isActive)
            return;
        NotifyActivation(isActive);
    }

    private void NotifyActivation(bool active)
    {
        foreach (var component in _components.ToArray())
            component.OnHierarchyActivationChanged(active);
        foreach (var child in _children.ToArray())
        {
            if (child._activeSelf)
                child.NotifyActivation(active);
        }
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"The object '{Name}' has been destroyed.");
    }

    public override string ToString() => Name;
}
