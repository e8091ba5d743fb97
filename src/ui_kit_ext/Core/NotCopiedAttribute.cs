/// <summary>Marks a component field as per-instance state that <see cref="ObjectCloner"/> leaves at its initial value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute
{
}
