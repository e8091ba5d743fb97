namespace Platform;

/// <summary>A Java class reached through the Java bridge: static fields and methods.</summary>
public sealed class AndroidJavaClass(string className) : AndroidJavaObject(JavaBridge.Require().ClassHandle(className))
{
    public string ClassName { get; } = className;

    public T? GetStatic<T>(string fieldName) => Convert<T>(JavaBridge.Require().GetStatic(Handle, fieldName));

    public void CallStatic(string methodName, params object?[] args) => JavaBridge.Require().CallStatic(Handle, methodName, args);
}
