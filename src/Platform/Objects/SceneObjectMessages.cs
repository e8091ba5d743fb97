using System.Reflection;

namespace Platform;

/// <summary>Calling a method by name on every component of an object (the kit's notifications such as "OnClick").</summary>
public static class SceneObjectMessages
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Calls <paramref name="methodName"/> on each enabled component of the object that has it, with
    /// no argument or with <paramref name="value"/> when the method takes one parameter. A method
    /// that throws is logged and the others still run.
    /// </summary>
    /// <returns>Whether any component received the message.</returns>
    public static bool SendMessage(this SceneObject target, string methodName, object? value = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        bool received = false;
        foreach (var component in target.Components.ToArray())
        {
            if (!component.IsActiveAndEnabled || FindReceiver(component.GetType(), methodName, value) is not { } method)
                continue;
            received = true;
            object?[] arguments = method.GetParameters().Length == 0 ? [] : [value];
            Scene.Invoke(component, () => method.Invoke(component, arguments));
        }

        return received;
    }

    private static MethodInfo? FindReceiver(Type type, string methodName, object? value)
    {
        for (var current = type; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var method in current.GetMethods(Members | BindingFlags.DeclaredOnly))
            {
                if (method.Name != methodName || method.IsGenericMethodDefinition)
                    continue;
                var parameters = method.GetParameters();
                if (parameters.Length == 0)
                    return method;
                if (parameters.Length == 1 && (value is null ? !parameters[0].ParameterType.IsValueType : parameters[0].ParameterType.IsInstanceOfType(value)))
                    return method;
            }
        }

        return null;
    }
}
