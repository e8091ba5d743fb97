using System.Reflection;

namespace ProtoSerializer;

/// <summary>A serialized property: read through its public getter, written through its setter.</summary>
public sealed class PropertyMember(PropertyInfo property, int tag)
{
    public int Tag { get; } = tag;

    public string Name => property.Name;

    public object? Read(object target) => PropertyGetMethod.GetValueNew(property, target);

    public void Write(object target, object? value) => property.SetValue(target, value);
}
