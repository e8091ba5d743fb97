using System.Reflection;
using Platform;

/// <summary>Lookups by name over the modules loaded in the process; a lookup that finds nothing throws.</summary>
public static class ReflectionExtension
{
    /// <summary>The first loaded module, in the runtime's order, whose simple name is the argument.</summary>
    public static Assembly GetAssembly(string assemblyFullName)
    {
        foreach (var assembly in ModuleLoader.LoadedModules)
        {
            if (string.Equals(assembly.GetName().Name, assemblyFullName, StringComparison.Ordinal))
                return assembly;
        }

        throw new InvalidOperationException("Not found assembly: " + assemblyFullName);
    }

    public static Type GetType(string assemblyFullName, string typeFullName) =>
        GetAssembly(assemblyFullName).GetType(typeFullName)
        ?? throw new InvalidOperationException("Not found type: " + typeFullName + " in " + assemblyFullName);

    /// <summary>The module's non-interface types assignable to <typeparamref name="T"/>, abstract ones too, in the module's order.</summary>
    public static List<Type> GetInterfaceTypes<T>(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var target = typeof(T);
        if (!target.IsInterface)
            throw new InvalidOperationException($"Type {target.Name} is not interface");
        return assembly.GetTypes().Where(type => !type.IsInterface && target.IsAssignableFrom(type)).ToList();
    }

    /// <summary>The parameterless instance constructor, public or not; null when there is none.</summary>
    public static ConstructorInfo? GetDefaultConstructor(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
    }

    public static MethodInfo GetPublicStaticMethod(Type type, string methodName)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.GetMethod(methodName, BindingFlags.Public | BindingFlags.Static)
            ?? throw new InvalidOperationException("Not found method: " + methodName + " in " + type.FullName);
    }
}
