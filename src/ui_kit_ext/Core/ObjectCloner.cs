using System.Reflection;
using Platform;

/// <summary>
/// Copies a scene object with its children, transforms and components. A component's fields are
/// copied unless marked <see cref="NotCopiedAttribute"/>; references to objects and components
/// inside the copied tree point to their copies, other references are shared. The copy is named
/// as the original with "(Clone)" appended and wakes once it is complete.
/// </summary>
public static class ObjectCloner
{
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, original.Name + "(Clone)", map);
        foreach (var (source, target) in map)
        {
            if (source is Component sourceComponent)
                CopyFields(sourceComponent, (Component)target, map);
        }

        if (parent is not null)
            copy.SetParent(parent);
        copy.SetActive(original.ActiveSelf);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject original, string name, Dictionary<object, object> map)
    {
        var copy = new SceneObject(name, active: false) { Layer = original.Layer, Tag = original.Tag };
        map[original] = copy;
        foreach (var component in original.Components)
        {
            if (!component.IsDestroyed)
                map[component] = copy.AddComponent(component.GetType());
        }

        foreach (var child in original.Children)
        {
            var childCopy = CopyTree(child, child.Name, map);
            childCopy.SetParent(copy);
            childCopy.SetActive(child.ActiveSelf);
        }

        return copy;
    }

    private static void CopyFields(Component source, Component target, Dictionary<object, object> map)
    {
        for (var type = source.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || field.IsDefined(typeof(NotCopiedAttribute)))
                    continue;
                object? value = field.GetValue(source);
                if (value is not null && map.TryGetValue(value, out var mapped))
                    value = mapped;
                field.SetValue(target, value);
            }
        }
    }
}
