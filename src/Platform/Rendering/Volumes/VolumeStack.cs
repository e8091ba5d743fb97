namespace Platform.Rendering;

/// <summary>
/// The settings resolved for one camera: one component of each volume component type, made on
/// first request or when a volume brings the type. Updating the stack resets its parameters to
/// the defaults, then blends the volumes in; plain fields of the components are kept.
/// </summary>
public sealed class VolumeStack
{
    private readonly Dictionary<Type, (VolumeComponent Resolved, VolumeComponent Defaults)> _components = [];

    public IEnumerable<VolumeComponent> Components => _components.Values.Select(c => c.Resolved);

    /// <summary>The resolved component of that type.</summary>
    public T GetComponent<T>()
        where T : VolumeComponent, new() => (T)GetComponent(typeof(T));

    public VolumeComponent GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!_components.TryGetValue(type, out var entry))
        {
            if (!type.IsSubclassOf(typeof(VolumeComponent)) || type.IsAbstract)
                throw new ArgumentException($"{type.FullName} is not a concrete volume component type.", nameof(type));
            var resolved = (VolumeComponent)Activator.CreateInstance(type)!;
            resolved.OnEnable();
            entry = (resolved, (VolumeComponent)Activator.CreateInstance(type)!);
            _components[type] = entry;
        }

        return entry.Resolved;
    }

    internal void ResetToDefaults()
    {
        foreach (var (resolved, defaults) in _components.Values)
        {
            var parameters = resolved.Parameters;
            for (int i = 0; i < parameters.Count; i++)
            {
                parameters[i].SetValue(defaults.Parameters[i]);
                parameters[i].OverrideState = false;
            }
        }
    }

    /// <summary>Blends the overridden parameters of the profile's active components in by <paramref name="weight"/>.</summary>
    internal void Blend(VolumeProfile profile, float weight)
    {
        foreach (var source in profile.Components)
        {
            if (!source.Active)
                continue;
            var from = source.Parameters;
            var to = GetComponent(source.GetType()).Parameters;
            for (int i = 0; i < from.Count; i++)
            {
                if (!from[i].OverrideState)
                    continue;
                to[i].OverrideState = true;
                to[i].Interp(to[i], from[i], weight);
            }
        }
    }
}
