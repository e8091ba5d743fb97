using System.Globalization;
using System.Text.Json;

namespace BehaviorTree;

/// <summary>
/// Builds a task tree from its JSON data: each task is an object with "Type" (a full type name),
/// optional "Name", "Fields" (field name to value) and, for parent tasks, "Children". A value that
/// is an object is made of the field's type or of the type it names in "Type". The data only ever
/// makes tasks and objects of the type the place they go into expects; any other name is refused.
/// </summary>
public static class TaskDataReader
{
    public static Task Load(string json)
    {
        using var document = JsonDocument.Parse(json);
        return ReadTask(document.RootElement);
    }

    private static readonly string[] TaskKeys = ["Type", "Fields", "Name", "Children"];
    private static readonly string[] ValueKeys = ["Type", "Fields"];

    private static Task ReadTask(JsonElement data)
    {
        var task = (Task)Create(data, typeof(Task), TaskKeys);
        if (data.TryGetProperty("Name", out var name))
            task.FriendlyName = name.GetString() ?? task.FriendlyName;
        if (data.TryGetProperty("Children", out var children))
        {
            var parent = task as ParentTask ?? throw new InvalidDataException($"{task.GetType().FullName} takes no children.");
            foreach (var child in children.EnumerateArray())
                parent.Children.Add(ReadTask(child));
        }

        return task;
    }

    /// <summary>An object of the type the data names (which must fit <paramref name="expected"/>) or of <paramref name="expected"/> itself, with its fields filled.</summary>
    private static object Create(JsonElement data, Type expected, string[] keys)
    {
        foreach (var property in data.EnumerateObject())
        {
            if (!keys.Contains(property.Name))
                throw new InvalidDataException($"Unknown key {property.Name} in the data of a {expected.FullName}.");
        }

        var type = data.TryGetProperty("Type", out var typeName) ? ResolveType(typeName.GetString(), expected) : expected;
        if (type.IsAbstract || type.IsInterface)
            throw new InvalidDataException($"{type.FullName} cannot be made from data.");
        object target = TaskUtility.CreateInstance(type);
        if (data.TryGetProperty("Fields", out var fields))
        {
            foreach (var field in fields.EnumerateObject())
            {
                var info = TaskUtility.GetField(type, field.Name) ?? throw new InvalidDataException($"{type.FullName} has no field {field.Name}.");
                info.SetValue(target, ReadValue(field.Value, info.FieldType));
            }
        }

        return target;
    }

    private static Type ResolveType(string? name, Type expected)
    {
        Type type;
        try
        {
            type = EasyReflection.GetType(name ?? string.Empty);
        }
        catch (Exception e) when (e.Message.StartsWith("Type not found: ", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"Unknown type {name} in task data.", e);
        }

        if (!expected.IsAssignableFrom(type))
            throw new InvalidDataException($"Task data names {type.FullName} where a {expected.FullName} is expected.");
        return type;
    }

    private static object? ReadValue(JsonElement value, Type type)
    {
        var target = Nullable.GetUnderlyingType(type) ?? type;
        switch (value.ValueKind)
        {
            case JsonValueKind.Null:
                return type.IsValueType && target == type ? TaskUtility.CreateInstance(type) : null;
            case JsonValueKind.True or JsonValueKind.False when target == typeof(bool):
                return value.GetBoolean();
            case JsonValueKind.String when target == typeof(string):
                return value.GetString();
            case JsonValueKind.String when target.IsEnum:
                return Enum.Parse(target, value.GetString()!);
            case JsonValueKind.Number when target.IsEnum:
                return Enum.ToObject(target, value.GetInt64());
            case JsonValueKind.Number when Type.GetTypeCode(target) is >= TypeCode.SByte and <= TypeCode.Decimal:
                return Convert.ChangeType(value.GetDecimal(), target, CultureInfo.InvariantCulture);
            case JsonValueKind.Array when target.IsArray:
                var array = value.EnumerateArray().Select(e => ReadValue(e, target.GetElementType()!)).ToArray();
                var typed = Array.CreateInstance(target.GetElementType()!, array.Length);
                Array.Copy(array, typed, array.Length);
                return typed;
            case JsonValueKind.Object when typeof(Task).IsAssignableFrom(target):
                return ReadTask(value);
            case JsonValueKind.Object:
                return Create(value, target, ValueKeys);
            default:
                throw new InvalidDataException($"A {value.ValueKind} value does not fit a field of type {type.FullName}.");
        }
    }
}
