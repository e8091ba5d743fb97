namespace Platform.Rendering;

/// <summary>A set of volume components, at most one of each type.</summary>
public sealed class VolumeProfile
{
    private readonly List<VolumeComponent> _components = [];

    public IReadOnlyList<VolumeComponent> Components => _components;

    /// <summary>Adds a component with its defaults; every parameter's override flag becomes <paramref name="overrides"/> when true.</summary>
    public T Add<T>(bool overrides = false)
        where T : VolumeComponent, new()
    {
        if (Has<T>())
            throw new InvalidOperationException($"The profile already holds a {typeof(T).Name}.");
        var component = new T();
        if (overrides)
            component.SetAllOverridesTo(true);
        _components.Add(component);
        component.OnEnable();
        return component;
    }

    public bool Has<T>()
        where T : VolumeComponent => _components.Exists(c => c is T);

    public bool TryGet<T>(out T component)
        where T : VolumeComponent
    {
        component = (T)_components.Find(c => c.GetType() == typeof(T))!;
        return component is not null;
    }

    public bool TryGet(Type type, out VolumeComponent? component)
    {
        component = _components.Find(c => c.GetType() == type);
        return component is not null;
    }

    public void Remove<T>()
        where T : VolumeComponent
    {
        int index = _components.FindIndex(c => c is T);
        if (index < 0)
            return;
        var component = _components[index];
        _components.RemoveAt(index);
        component.OnDisable();
    }

    /// <summary>Disables every component; the profile is not used afterwards.</summary>
    public void Release()
    {
        foreach (var component in _components)
            component.OnDisable();
        _components.Clear();
    }
}
