using Platform;

/// <summary>Components of an object and all its descendants, inactive ones included, depth first.</summary>
public static class SubtreeComponents
{
    public static T[] Collect<T>(SceneObject root)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(root);
        var found = new List<T>();
        Walk(root, found);
        return [.. found];
    }

    private static void Walk<T>(SceneObject node, List<T> found)
        where T : Component
    {
        if (node.GetComponent<T>() is { } component)
            found.Add(component);
        foreach (var child in node.Children)
            Walk(child, found);
    }
}
