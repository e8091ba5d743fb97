/*
 * Answers each bridge call with a fixed value after appending one text line to Calls, so a test
 * can assert which calls were made and in what order. The handles it returns are plain strings
 * such as "class:X", which show up again in the lines of later calls that pass them.
 */
using Platform;

/// <summary>A Java bridge that records every call it receives, as "kind class-or-object method args".</summary>
internal sealed class RecordingJavaBridge : IJavaBridge
{
    public List<string> Calls { get; } = [];

    public object NewObject(string className, object?[] args)
    {
        Calls.Add($"new {className}");
        return "object:" + className;
    }

    public object ClassHandle(string className)
    {
        Calls.Add($"class {className}");
        return "class:" + className;
    }

    public object? GetStatic(object classHandle, string fieldName)
    {
        Calls.Add($"static {classHandle} {fieldName}");
        return "activity";
    }

    public object? Call(object instance, string methodName, object?[] args)
    {
        Calls.Add($"call {instance} {methodName} {string.Join(",", args.Select(Describe))}");
        return null;
    }

    public object? CallStatic(object classHandle, string methodName, object?[] args)
    {
        Calls.Add($"callstatic {classHandle} {methodName} {string.Join(",", args.Select(Describe))}");
        return null;
    }

    /// <summary>
    /// An AndroidJavaObject is printed by its handle; a null argument reads the same as the string
    /// "null".
    /// </summary>
    private static string Describe(object? value) => value switch
    {
        AndroidJavaObject java => java.Handle.ToString()!,
        null => "null",
        _ => value.ToString()!,
    };
}
