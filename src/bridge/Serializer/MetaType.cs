using System.Reflection;

namespace ProtoSerializer;

/// <summary>The serialized members of a type: its marked properties by field number, or a tuple's members.</summary>
public static class MetaType
{
    /// <summary>Properties marked with <see cref="ProtoMemberAttribute"/>, ordered by their field number.</summary>
    public static PropertyMember[] GetMembers(Type type)
    {
        var tag = typeof(ProtoMemberAttribute).GetProperty(nameof(ProtoMemberAttribute.Tag))!;
        return type.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Select(p => (Property: p, Attribute: p.GetCustomAttribute<ProtoMemberAttribute>()))
            .Where(m => m.Attribute is not null)
            .Select(m => new PropertyMember(m.Property, (int)PropertyGetMethod.GetValueNew(tag, m.Attribute)!))
            .OrderBy(m => m.Tag)
            .ToArray();
    }

    /// <summary>
    /// The member values of a tuple-like object: a type without marked properties whose widest
    /// constructor takes one parameter per public property. Values come in that constructor's order.
    /// </summary>
    public static object?[] ReadTuple(object tuple)
    {
        var type = tuple.GetType();
        var properties = type.GetProperties(BindingFlags.Instance | BindingFlags.Public);
        var constructor = type.GetConstructors().MaxBy(c => c.GetParameters().Length)
            ?? throw new NotSupportedException($"{type.FullName} is no tuple: it has no public constructor.");
        return constructor.GetParameters()
            .Select(p => properties.FirstOrDefault(q => string.Equals(q.Name, p.Name, StringComparison.OrdinalIgnoreCase))
                ?? throw new NotSupportedException($"{type.FullName} is no tuple: no property for {p.Name}."))
            .Select(p => PropertyGetMethod.GetValueNew(p, tuple))
            .ToArray();
    }
}
