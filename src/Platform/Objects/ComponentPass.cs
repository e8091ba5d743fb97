using System.Reflection;

namespace Platform;

/// <summary>The per-frame callbacks the frame loop runs over the live components.</summary>
internal enum ComponentPass
{
    FixedUpdate,
    Update,
    LateUpdate,
    OnDrawGui,
}

/// <summary>Which passes a component type overrides: the frame loop calls a component only in those.</summary>
internal static class ComponentPasses
{
    public const int Count = 4;
    private static readonly string[] MethodNames = [nameof(Component.FixedUpdate), nameof(Component.Update), nameof(Component.LateUpdate), nameof(Component.OnDrawGui)];
    private static readonly Dictionary<Type, bool[]> Overridden = [];

    public static bool Overrides(Type type, ComponentPass pass)
    {
        if (!Overridden.TryGetValue(type, out bool[]? passes))
        {
            passes = [.. MethodNames.Select(name => type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component))];
            Overridden[type] = passes;
        }

        return passes[(int)pass];
    }
}
