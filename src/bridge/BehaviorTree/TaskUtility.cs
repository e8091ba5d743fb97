using System.Reflection;

namespace BehaviorTree;

/// <summary>Creates task and value objects by type and lists their fields, both cached per type. Main thread only.</summary>
public static class TaskUtility
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<Type, MonoConstructorInfo> Constructors = [];
    private static readonly Dictionary<Type, MonoFieldInfo[]> Fields = [];

    /// <summary>A new object of the type (of its underlying type for a nullable one); a value type without constructor is its default value.</summary>
    public static object CreateInstance(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (!Constructors.TryGetValue(t, out var constructor))
        {
            constructor = new MonoConstructorInfo(t, MonoConstructorInfo.GetCtor(t, nonPublic: true));
            Constructors[t] = constructor;
        }

        return constructor.Invoke();
    }

    /// <summary>Every instance field of the type and its base types, each wrapped with the type asked for.</summary>
    public static MonoFieldInfo[] GetAllFields(Type t)
    {
        if (Fields.TryGetValue(t, out var fields))
            return fields;
        var list = new List<MonoFieldInfo>();
        for (var type = t; type is not null && type != typeof(object); type = type.BaseType)
            list.AddRange(type.GetFields(InstanceFields).Select(f => new MonoFieldInfo(t, f)));
        fields = [.. list];
        Fields[t] = fields;
        return fields;
    }

    public static MonoFieldInfo? GetField(Type t, string name) => Array.Find(GetAllFields(t), f => f.Name == name);
}
