using Platform;

/// <summary>Finds descendants of a scene object by a path of child names ("container/btn/lb").</summary>
public static class SceneObjectPaths
{
    public static SceneObject? FindPath(this SceneObject sceneObject, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        SceneObject? current = sceneObject;
        foreach (string name in path.Split('/'))
        {
            current = current.FindChild(name);
            if (current is null)
                return null;
        }

        return current;
    }
}
