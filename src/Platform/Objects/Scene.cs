using System.Buffers;

namespace Platform;

/// <summary>
/// The one scene of the process: its objects in creation order, the components the frame loop
/// drives, and scene loads. Main thread only.
/// </summary>
public static class Scene
{
    private static SceneState State => EngineState.Current.Scene;

    private static List<SceneObject> Objects => State.Objects;

    private static List<Component> LiveComponents => State.LiveComponents;

    private static List<Component> PendingStarts => State.PendingStarts;

    /// <summary>The name of the scene loaded last.</summary>
    public static string Name
    {
        get => State.Name;
        private set => State.Name = value;
    }

    /// <summary>Live objects, in creation order.</summary>
    public static IReadOnlyList<SceneObject> AllObjects => Objects;

    /// <summary>
    /// Destroys every object that is not kept across scene loads, then builds the new scene.
    /// </summary>
    public static void Load(string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        foreach (var sceneObject in Objects.ToArray())
        {
            if (sceneObject.Parent is null && !sceneObject.KeptAcrossSceneLoads)
                sceneObject.Destroy();
        }

        Name = name;
        build();
    }

    /// <summary>Destroys every object, kept ones too: a fresh, empty scene.</summary>
    public static void Clear()
    {
        foreach (var sceneObject in Objects.ToArray())
        {
            if (sceneObject.Parent is null)
                sceneObject.Destroy();
        }

        Objects.Clear();
        LiveComponents.Clear();
        foreach (var components in State.PassComponents)
            components.Clear();
        PendingStarts.Clear();
        Name = string.Empty;
    }

    internal static SceneObject? FindObject(string name) => Objects.Find(o => o.Name == name);

    internal static void Register(SceneObject sceneObject) => Objects.Add(sceneObject);

    internal static void Unregister(SceneObject sceneObject) => Objects.Remove(sceneObject);

    internal static void Register(Component component)
    {
        LiveComponents.Add(component);
        for (int pass = 0; pass < ComponentPasses.Count; pass++)
        {
            if (ComponentPasses.Overrides(component.GetType(), (ComponentPass)pass))
                State.PassComponents[pass].Add(component);
        }
    }

    internal static void Unregister(Component component)
    {
        if (LiveComponents.Remove(component))
        {
            for (int pass = 0; pass < ComponentPasses.Count; pass++)
            {
                if (ComponentPasses.Overrides(component.GetType(), (ComponentPass)pass))
                    State.PassComponents[pass].Remove(component);
            }
        }

        PendingStarts.Remove(component);
    }

    internal static void ScheduleStart(Component component)
    {
        if (component.StartPending || component.Started)
            return;
        component.StartPending = true;
        PendingStarts.Add(component);
    }

    /// <summary>Runs the first-frame callback of every component enabled since the last call.</summary>
    internal static void RunPendingStarts()
    {
        while (PendingStarts.Count > 0)
        {
            var batch = PendingStarts.ToArray();
            PendingStarts.Clear();
            foreach (var component in batch)
            {
                component.StartPending = false;
                if (!component.IsActiveAndEnabled)
                    continue; // started when it is enabled again
                component.Started = true;
                Invoke(component, component.Start);
            }
        }
    }

    /// <summary>Calls back every live, started component.</summary>
    internal static void ForEachLive(Action<Component> callback) => ForEach(LiveComponents, callback);

    /// <summary>Calls back every live, started component whose type overrides the pass.</summary>
    internal static void ForEachLive(ComponentPass pass, Action<Component> callback) => ForEach(State.PassComponents[(int)pass], callback);

    // A pooled snapshot lets callbacks add or remove components (and run passes of their own)
    // without the frame loop allocating.
    private static void ForEach(List<Component> components, Action<Component> callback)
    {
        int count = components.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        components.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var component = snapshot[i];
                if (component.IsActiveAndEnabled && component.Started)
                    Invoke(component, callback);
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(snapshot, clearArray: true);
        }
    }

    internal static void Invoke(Component component, Action<Component> callback)
    {
        try
        {
            callback(component);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal static void Invoke(Component component, Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
