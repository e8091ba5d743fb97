using System.Reflection;
using Platform;

/// <summary>Reads a property through its public getter.</summary>
public class PropertyGetMethod
{
    /// <summary>
    /// The property's value on <paramref name="attr"/>; a property without a public getter reads as
    /// its type's default (logged unless the type is Boolean). A getter's own error propagates.
    /// </summary>
    public static object? GetValueNew(PropertyInfo prop, object? attr)
    {
        var getter = prop.GetGetMethod();
        if (getter is not null)
            return getter.Invoke(attr, BindingFlags.DoNotWrapExceptions, null, null, null);
        var type = prop.PropertyType;
        if (type.Name != "Boolean")
            Log.Error("GetGetMethod property type is:" + type.Name);
        return type.IsValueType && Nullable.GetUnderlyingType(type) is null ? Activator.CreateInstance(type) : null;
    }
}
