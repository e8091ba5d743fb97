using System.Reflection;
using Platform;

/// <summary>
/// Lookups of loaded modules, types and public members by name that throw a descriptive error when
/// nothing is found. Stateless: nothing is cached, so a module loaded later is found by the next call.
/// Static lookups see members declared on the type itself; instance lookups include inherited ones.
/// </summary>
public static class EasyReflection
{
    private const string AssemblyCSharpName = "Assembly-CSharp";
    private const BindingFlags PublicStatic = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
    private const BindingFlags PublicInstance = BindingFlags.Public | BindingFlags.Instance;

    /// <summary>The modules searched, in the runtime's order; a seam for tests.</summary>
    internal static Func<IEnumerable<Assembly>> LoadedModules { get; set; } = () => ModuleLoader.LoadedModules;

    public static bool IsAssemblyCSharpLoaded => TryGetAssembly(AssemblyCSharpName) is not null;

    public static Assembly GetAssembly(string assemblyName) =>
        TryGetAssembly(assemblyName) ?? throw new Exception(assemblyName + " not found");

    /// <summary>The first loaded module whose simple name equals the argument, or null.</summary>
    public static Assembly? TryGetAssembly(string assemblyName)
    {
        foreach (var assembly in LoadedModules())
        {
            if (string.Equals(assembly.GetName().Name, assemblyName, StringComparison.Ordinal))
                return assembly;
        }

        return null;
    }

    public static Assembly GetAssembly_CSharp() => GetAssembly(AssemblyCSharpName);

    public static Type GetTypeFromAssembly_CSharp(string fullTypeName)
    {
        var game = GetAssembly_CSharp();
        return FindType(() => game.GetType(fullTypeName)) ?? throw new Exception("Not found type " + fullTypeName + " in " + AssemblyCSharpName);
    }

    /// <summary>
    /// The runtime's own lookup first (assembly-qualified names, this module and the core library),
    /// then every loaded module in the runtime's order. A malformed name is a type not found too.
    /// </summary>
    public static Type GetType(string fullTypeName)
    {
        ArgumentNullException.ThrowIfNull(fullTypeName);
        var type = FindType(() => Type.GetType(fullTypeName));
        if (type is not null)
            return type;
        foreach (var assembly in LoadedModules())
        {
            type = FindType(() => assembly.GetType(fullTypeName));
            if (type is not null)
                return type;
        }

        throw new Exception("Type not found: " + fullTypeName);
    }

    /// <summary>Fails with the reflection service's ambiguity error when several methods share the name.</summary>
    public static MethodInfo GetPublicStaticMethod(Type type, string methodName) =>
        type.GetMethod(methodName, PublicStatic) ?? throw MethodNotFound(type, methodName);

    /// <summary>The method whose parameter types are exactly <paramref name="paramTypes"/>, in order.</summary>
    public static MethodInfo GetPublicStaticMethod(Type type, string methodName, Type[] paramTypes)
    {
        foreach (var method in type.GetMethods(PublicStatic))
        {
            if (method.Name == methodName && method.GetParameters().Select(p => p.ParameterType).SequenceEqual(paramTypes))
                return method;
        }

        throw MethodNotFound(type, methodName);
    }

    public static object? CallPublicStaticMethod(string typeFullName, string methodName, object?[]? args)
    {
        var method = GetPublicStaticMethod(GetType(typeFullName), methodName);
        // The invoked method's own error reaches the caller as it was raised.
        return method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null);
    }

    public static object? GetStaticPropertyValue(string fullTypeName, string propertyName)
    {
        var type = GetType(fullTypeName);
        var property = type.GetProperty(propertyName, PublicStatic)
            ?? throw new Exception(string.Format(null, "Not found property {0} in {1}", propertyName, type.FullName));
        return property.GetValue(null);
    }

    public static MethodInfo GetPublicStaticMethodInfo(string assemblyName, string typeName, string methodName) =>
        GetPublicStaticMethodInfo(GetAssembly(assemblyName), typeName, methodName);

    public static MethodInfo GetPublicStaticMethodInfo(Assembly assembly, string typeName, string methodName) =>
        GetType(assembly, typeName).GetMethod(methodName, PublicStatic)
        ?? throw new Exception("Not found methodInfo " + methodName + " in " + typeName);

    public static PropertyInfo GetPublicStaticPropertyInfo(string assemblyName, string typeName, string propertyName) =>
        GetType(assemblyName, typeName).GetProperty(propertyName, PublicStatic)
        ?? throw new Exception("Not found property " + propertyName + " in " + typeName);

    public static PropertyInfo GetPublicInstancePropertyInfo(object instance, string propertyName)
    {
        var type = instance.GetType();
        return type.GetProperty(propertyName, PublicInstance)
            ?? throw new Exception(string.Format(null, "Not found property {0} in {1}", propertyName, type.FullName));
    }

    public static FieldInfo GetPublicStaticFieldInfo(string assemblyName, string typeName, string fieldName) =>
        GetType(assemblyName, typeName).GetField(fieldName, PublicStatic)
        ?? throw new Exception("Not found field " + fieldName + " in " + typeName);

    private static Type GetType(string assemblyName, string typeName)
    {
        var assembly = GetAssembly(assemblyName);
        return FindType(() => assembly.GetType(typeName)) ?? throw new Exception("Not found type " + typeName + " in " + assemblyName);
    }

    private static Type GetType(Assembly assembly, string typeName) =>
        FindType(() => assembly.GetType(typeName)) ?? throw new Exception("Not found type " + typeName + " in " + assembly.FullName);

    /// <summary>
    /// The runtime's lookups raise load and argument errors for malformed names (an empty name, a
    /// broken module part); those are types not found, so that callers see this class's own error.
    /// </summary>
    private static Type? FindType(Func<Type?> lookup)
    {
        try
        {
            return lookup();
        }
        catch (Exception e) when (e is ArgumentException and not ArgumentNullException or IOException or BadImageFormatException or TypeLoadException)
        {
            return null;
        }
    }

    private static Exception MethodNotFound(Type type, string methodName) =>
        new(string.Format(null, "Not found method: {0} in {1}", methodName, type.FullName));
}
