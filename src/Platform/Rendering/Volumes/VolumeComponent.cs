using System.Reflection;

namespace Platform.Rendering;

/// <summary>
/// A block of blendable settings stored in volume profiles and resolved per camera into its stack.
/// Its parameters are its fields of <see cref="VolumeParameter"/> types, in declaration order
/// (base classes first). Subclasses need a parameterless constructor that sets the defaults.
/// </summary>
public abstract class VolumeComponent
{
    private static readonly Dictionary<Type, FieldInfo[]> ParameterFields = [];
    private IReadOnlyList<VolumeParameter>? _parameters;

    /// <summary>The component's own switch: a component that is off is left out of blending.</summary>
    public bool Active { get; set; } = true;

    public IReadOnlyList<VolumeParameter> Parameters => _parameters ??= [.. FieldsOf(GetType()).Select(f => (VolumeParameter)f.GetValue(this)!)];

    /// <summary>Whether the effect does anything with the current values.</summary>
    public virtual bool IsActive() => Active;

    public virtual bool IsTileCompatible() => false;

    /// <summary>Sets every parameter's override flag.</summary>
    public void SetAllOverridesTo(bool state)
    {
        foreach (var parameter in Parameters)
            parameter.OverrideState = state;
    }

    /// <summary>Called when the component comes into use (added to a profile or a stack).</summary>
    public virtual void OnEnable()
    {
        foreach (var parameter in Parameters)
            parameter.OnEnable();
    }

    /// <summary>Called when the component goes out of use (removed, or its profile is released).</summary>
    public virtual void OnDisable()
    {
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        if (ParameterFields.TryGetValue(type, out var fields))
            return fields;
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(VolumeComponent); t = t.BaseType)
            chain.Push(t);
        fields = [.. chain.SelectMany(t => t
            .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => typeof(VolumeParameter).IsAssignableFrom(f.FieldType))
            .OrderBy(f => f.MetadataToken))];
        ParameterFields[type] = fields;
        return fields;
    }
}
