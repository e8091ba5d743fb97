/*
 * Resolves member access on managed objects by reflection, at the moment Lua asks for it.
 * ObjectWrappers installs Index and NewIndex as the metamethods of its metatables; Index answers
 * with a field or property value or with a callable, and the call of that callable later lands in
 * Invoke. Lookup goes by the object's runtime type, so the metatable an object was pushed with
 * does not limit which public members Lua reaches. Values go out through the wrappers and come in
 * through the argument converter.
 */
using System.Reflection;
using Platform.Lua;

/// <summary>
/// Reads and writes public instance fields and properties of managed objects by reflection and
/// calls their public methods (<c>obj:Method(...)</c>). An empty field of a delegate type reads as a
/// fresh delegate of the game's factory, so that Lua can add to it.
/// </summary>
internal sealed class MemberAccess(ObjectWrappers wrappers, ArgumentConverter arguments)
{
    private const BindingFlags PublicInstance = BindingFlags.Public | BindingFlags.Instance;

    // One Lua function per method name and type, made once: the runtime keeps every callback alive.
    private readonly Dictionary<(Type Type, string Name), int> _methods = [];

    /// <summary>
    /// Slot 1 holds the object and slot 2 the key; the returned 1 is the number of results. Fields
    /// win over properties and properties over methods, and an unknown name gives nil instead of an
    /// error.
    /// </summary>
    public int Index(LuaStack stack)
    {
        object? target = stack.ObjectAt(1);
        string? name = stack.StringAt(2);
        if (target is null || name is null)
        {
            stack.PushNil();
            return 1;
        }

        var type = target.GetType();
        if (type.GetField(name, PublicInstance) is { } field)
        {
            object? value = field.GetValue(target);
            // The new delegate is only pushed, not stored: the field stays null until Lua assigns
            // something to it.
            if (value is null && typeof(Delegate).IsAssignableFrom(field.FieldType))
                value = QuarnAgent.DelegateFactory_CreateDelegate!(field.FieldType, null);
            wrappers.Push(stack, value);
        }
        else if (type.GetProperty(name, PublicInstance) is { CanRead: true } property && property.GetIndexParameters().Length == 0)
        {
            wrappers.Push(stack, property.GetValue(target));
        }
        else if (type.GetMethods(PublicInstance).Any(m => m.Name == name))
        {
            PushMethod(stack, type, name);
        }
        else
        {
            stack.PushNil();
        }

        return 1;
    }

    public int NewIndex(LuaStack stack)
    {
        object target = stack.ObjectAt(1) ?? throw new LuaException("a managed object is expected");
        string name = stack.StringAt(2) ?? throw new LuaException("a member name is expected");
        var type = target.GetType();
        // Read-only and constant fields are passed over here and end in the error below unless a
        // writable property matches. Conversion runs before the assignment, so a value of the
        // wrong type leaves the member unchanged.
        if (type.GetField(name, PublicInstance) is { IsInitOnly: false, IsLiteral: false } field)
            field.SetValue(target, Convert(stack, 3, field.FieldType, name));
        else if (type.GetProperty(name, PublicInstance) is { CanWrite: true } property && property.GetIndexParameters().Length == 0)
            property.SetValue(target, Convert(stack, 3, property.PropertyType, name));
        else
            throw new LuaException($"{type.FullName} has no writable field or property {name}");
        return 0;
    }

    private object? Convert(LuaStack stack, int index, Type type, string member) =>
        arguments.TryConvert(stack, index, type, out object? value)
            ? value
            : throw new LuaException($"{member}: {type.FullName} expected, got {stack.TypeAt(index)}");

    private void PushMethod(LuaStack stack, Type type, string name)
    {
        if (!_methods.TryGetValue((type, name), out int reference))
        {
            // Open generic methods are left out because they cannot be invoked without type
            // arguments. If a name has no other overloads, Lua still gets a function, but calling
            // it raises the no-overload error.
            var overloads = type.GetMethods(PublicInstance).Where(m => m.Name == name && !m.ContainsGenericParameters).ToArray();
            stack.PushCallback(s => Invoke(s, overloads, name));
            reference = stack.Ref();
            _methods[(type, name)] = reference;
        }

        stack.PushRef(reference);
    }

    /// <summary>obj:Method(args): the first overload whose parameters take the arguments.</summary>
    private int Invoke(LuaStack stack, MethodInfo[] overloads, string name)
    {
        object target = stack.ObjectAt(1) ?? throw new LuaException($"{name}: call it with ':' on a managed object");
        // The object itself takes slot 1, so obj:Move(3, 4) has a top of 3 and two arguments, in
        // slots 2 and 3; argument i is therefore read from slot i + 2.
        int argumentCount = stack.Top - 1;
        foreach (var method in overloads)
        {
            // Optional parameters are not filled in, so the counts must be equal. The instance
            // check matters because Lua can keep the function and call it with a different object.
            // Overloads are tried in reflection order, without ranking the matches.
            var parameters = method.GetParameters();
            if (parameters.Length != argumentCount || !method.DeclaringType!.IsInstanceOfType(target))
                continue;
            var values = new object?[argumentCount];
            bool fits = true;
            for (int i = 0; i < argumentCount && fits; i++)
                fits = arguments.TryConvert(stack, i + 2, parameters[i].ParameterType, out values[i]);
            if (!fits)
                continue;
            // The method's own exception leaves here unwrapped, not inside a
            // TargetInvocationException.
            object? result = method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, values, null);
            if (method.ReturnType == typeof(void))
                return 0;
            wrappers.Push(stack, result);
            return 1;
        }

        throw new LuaException($"{name}: no overload takes these {argumentCount} arguments");
    }
}
