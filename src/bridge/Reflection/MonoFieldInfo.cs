/*
 * Wraps a reflected field and remembers the type it was looked up on. Reads, writes and attribute
 * queries go straight to the wrapped field, so its exceptions reach the caller; the lookup type
 * matters only for OwnerType and equality.
 */
using System.Globalization;
using System.Reflection;

/// <summary>A field descriptor together with the type it was looked up on (which may be a subtype of the declaring type).</summary>
public sealed class MonoFieldInfo : IEquatable<MonoFieldInfo>
{
    private readonly FieldInfo field;
    private readonly Type type;

    public MonoFieldInfo(Type type, FieldInfo field)
    {
        this.type = type;
        this.field = field;
    }

    public string Name => this.field.Name;

    public Type OwnerType => type;

    public Type FieldType => this.field.FieldType;

    public bool IsPrivate => this.field.IsPrivate;

    public bool IsFamily => this.field.IsFamily;

    public object? GetValue(object? obj) => this.field.GetValue(obj);

    public void SetValue(object? obj, object? value) => this.field.SetValue(obj, value);

    public void SetValue(object? obj, object? value, BindingFlags invokeAttr, Binder? binder, CultureInfo? culture) =>
        field.SetValue(obj, value, invokeAttr, binder, culture);

    public object[] GetCustomAttributes(Type t, bool inherit) => this.field.GetCustomAttributes(t, inherit);

    /// <summary>
    /// Field and lookup type must both match: one field paired with two types gives two unequal
    /// descriptors.
    /// </summary>
    public bool Equals(MonoFieldInfo? other) => other is not null && this.field.Equals(other.field) && type == other.type;

    public override bool Equals(object? obj) => Equals(obj as MonoFieldInfo);

    /// <summary>
    /// Leaves the lookup type out, which keeps equal descriptors on equal hashes; those differing
    /// only in type collide and Equals separates them.
    /// </summary>
    public override int GetHashCode() => this.field.GetHashCode();

    public override string ToString() => this.field.ToString() ?? field.Name;
}
