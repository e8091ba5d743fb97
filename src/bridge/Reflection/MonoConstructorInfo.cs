using System.Reflection;

/// <summary>Finds and calls a type's parameterless constructor, with descriptive errors.</summary>
public sealed class MonoConstructorInfo
{
    private readonly ConstructorInfo? _constructor;
    private readonly Type? _valueType;

    /// <param name="type">Kept only for a value type without a parameterless constructor, which is made as its default value.</param>
    public MonoConstructorInfo(Type type, ConstructorInfo? constructor)
    {
        _constructor = constructor;
        if (constructor is null && type.IsValueType)
            _valueType = type;
        else
            ArgumentNullException.ThrowIfNull(constructor);
    }

    public object Invoke() =>
        _constructor is not null
            ? _constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, [], null)
            : Activator.CreateInstance(_valueType!)!;

    /// <summary>
    /// The parameterless instance constructor, public ones and with <paramref name="nonPublic"/> also
    /// the others; null for a value type that has none (its default value serves).
    /// </summary>
    public static ConstructorInfo? GetCtor(Type type, bool nonPublic)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.ContainsGenericParameters)
            throw new ArgumentException(type + " is an open generic type", nameof(type));
        if (type == typeof(TypedReference) || type == typeof(ArgIterator) || type == typeof(void) || type == typeof(RuntimeArgumentHandle))
            throw new NotSupportedException(string.Format(null, "CreateInstance cannot be used to create this type ({0}).", type.FullName));
        if (type.IsAbstract)
            throw new MissingMethodException(string.Format(null, "Cannot create an abstract class '{0}'.", type.FullName));
        var flags = BindingFlags.Instance | BindingFlags.Public | (nonPublic ? BindingFlags.NonPublic : 0);
        var constructor = type.GetConstructor(flags, null, CallingConventions.Any, Type.EmptyTypes, null);
        if (constructor is null && !type.IsValueType)
            throw new MissingMethodException("Default constructor not found.", ".ctor() of " + type.FullName);
        return constructor;
    }
}
