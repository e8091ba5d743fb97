namespace Platform;

/// <summary>
/// The Android Java bridge as a host provides it: make Java objects, read static fields, call
/// methods. Handles are the bridge's own objects. On a desktop there is none unless a host or a
/// test installs one in <see cref="JavaBridge.Current"/>.
/// </summary>
public interface IJavaBridge
{
    object NewObject(string className, object?[] args);

    object ClassHandle(string className);

    object? GetStatic(object classHandle, string fieldName);

    object? Call(object instance, string methodName, object?[] args);

    object? CallStatic(object classHandle, string methodName, object?[] args);
}
