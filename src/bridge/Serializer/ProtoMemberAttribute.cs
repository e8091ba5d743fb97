namespace ProtoSerializer;

/// <summary>Marks a property as a serialized member with its field number.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class ProtoMemberAttribute(int tag) : Attribute
{
    public int Tag { get; } = tag;
}
