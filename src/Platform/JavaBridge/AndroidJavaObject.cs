namespace Platform;

/// <summary>A Java object reached through the Java bridge; fails when no bridge exists.</summary>
public class AndroidJavaObject
{
    private protected AndroidJavaObject(object handle) => Handle = handle;

    /// <summary>Makes a new object of the Java class with the constructor arguments.</summary>
    public AndroidJavaObject(string className, params object?[] args)
        : this(JavaBridge.Require().NewObject(className, args))
    {
    }

    /// <summary>The bridge's handle of the object.</summary>
    public object Handle { get; }

    public void Call(string methodName, params object?[] args) => JavaBridge.Require().Call(Handle, methodName, args);

    public T? Call<T>(string methodName, params object?[] args) => Convert<T>(JavaBridge.Require().Call(Handle, methodName, args));

    private protected static T? Convert<T>(object? value) => value switch
    {
        null => default,
        T typed => typed,
        _ when typeof(T) == typeof(AndroidJavaObject) => (T)(object)new AndroidJavaObject(value),
        _ => throw new InvalidCastException($"The Java value is a {value.GetType().Name}, not a {typeof(T).Name}."),
    };
}
