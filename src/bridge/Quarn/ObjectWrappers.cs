/*
 * Moves values between C# and Lua and keeps one named metatable per registered type. Register
 * builds the metatable, with MemberAccess serving reads and writes and DelegateOperators serving +
 * and - on delegates. Push turns simple values into Lua ones and gives other objects the metatable
 * WrapperFor picks; ToObject goes the other way. Registration has to use the same name as pushing,
 * which is why both go through MetatableName.
 */
using Platform.Lua;

/// <summary>
/// The wrappers that give Lua the public members of managed objects, one metatable per registered
/// type, and the conversion of values between the two sides. An object of a type without a wrapper
/// is pushed with the wrapper of its nearest registered base type.
/// </summary>
internal sealed class ObjectWrappers
{
    private readonly LuaState _state;
    private readonly HashSet<Type> _registered = [];
    /// <summary>
    /// Types already reported as lacking a wrapper, so that pushing many such objects logs one
    /// warning per type.
    /// </summary>
    private readonly HashSet<Type> _warnedMissing = [];
    private readonly MemberAccess _members;
    private readonly DelegateOperators _delegates;
    private readonly ArgumentConverter _arguments;

    public ObjectWrappers(LuaState state)
    {
        _state = state;
        // Order matters: each helper takes the ones built before it, and Register binds callbacks
        // of both the members and the delegates. Registering object also guarantees that the
        // search in WrapperFor ends.
        _delegates = new DelegateOperators(this);
        _arguments = new ArgumentConverter(this, _delegates);
        _members = new MemberAccess(this, _arguments);
        Register(typeof(object));
        Register(typeof(Delegate));
    }

    public LuaState State => _state;

    public void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // A repeated registration changes nothing and leaves the existing metatable in place.
        if (!_registered.Add(type))
            return;
        var runtime = _state.Runtime;
        runtime.NewObjectMetatable(MetatableName(type));
        runtime.PushCallback(_members.Index);
        runtime.SetField(-2, "__index");
        runtime.PushCallback(_members.NewIndex);
        runtime.SetField(-2, "__newindex");
        // Operators go on each delegate type's own metatable, since nothing links it to the one
        // registered for Delegate.
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            runtime.PushCallback(_delegates.Add);
            runtime.SetField(-2, "__add");
            runtime.PushCallback(_delegates.Subtract);
            runtime.SetField(-2, "__sub");
        }

        runtime.Pop(1);
    }

    public void Push(LuaStack stack, object? value)
    {
        switch (value)
        {
            case null:
                stack.PushNil();
                break;
            case bool b:
                stack.PushBoolean(b);
                break;
            case string s:
                stack.PushString(s);
                break;
            case byte[] bytes:
                stack.PushBytes(bytes);
                break;
            // Pushes the referenced Lua value itself; the C# holder keeps its reference and must
            // still release it.
            case LuaBaseRef reference:
                stack.PushRef(reference.Reference);
                break;
            case Enum e:
                stack.PushInteger(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case sbyte or byte or short or ushort or int or uint or long:
                stack.PushInteger(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            // A ulong can exceed the range of long, so it travels as a double, which loses
            // exactness above 2^53.
            case ulong or float or double or decimal:
                stack.PushNumber(Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            default:
                stack.PushObject(value, MetatableName(WrapperFor(value.GetType())));
                break;
        }
    }

    /// <summary>The managed form of a Lua value: functions and tables become references the caller owns.</summary>
    public object? ToObject(LuaStack stack, int index)
    {
        switch (stack.TypeAt(index))
        {
            case LuaValueType.Boolean:
                return stack.BooleanAt(index);
            case LuaValueType.Number:
                // Integers come back as boxed long and other numbers as floating point. The cast
                // to object stops the conditional from widening the integer, so 3 arrives as a
                // long and cannot be unboxed as int.
                return stack.IntegerAt(index) is long integer ? (object)integer : stack.NumberAt(index);
            case LuaValueType.String:
                return stack.StringAt(index);
            case LuaValueType.Function:
                return ToFunction(stack, index);
            case LuaValueType.Table:
                // Taking a reference consumes the top of the stack, so a copy is pushed first and
                // the original slot stays where the caller expects it.
                stack.PushCopy(index);
                return new LuaTable(_state, stack.Ref(), null);
            case LuaValueType.UserData:
                return stack.ObjectAt(index);
            default:
                return null;
        }
    }

    public LuaFunction ToFunction(LuaStack stack, int index)
    {
        stack.PushCopy(index);
        return _state.GetFunction(stack.Ref());
    }

    private Type WrapperFor(Type type)
    {
        if (_registered.Contains(type))
            return type;
        // With C deriving from B and only B registered, a C object gets B's metatable. The walk up
        // the base types stops at object at the latest.
        var wrapped = type.BaseType ?? typeof(object);
        while (!_registered.Contains(wrapped))
            wrapped = wrapped.BaseType ?? typeof(object);
        if (_warnedMissing.Add(type))
            QuarnLog.Warning("Quarn.GetMissMetaReference", "Type {0} not wrap to lua, push as {1}, the warning is only raised once", type, wrapped);
        return wrapped;
    }

    /// <summary>
    /// The assembly-qualified name keeps types of equal full name in different assemblies apart.
    /// </summary>
    private static string MetatableName(Type type) => type.AssemblyQualifiedName ?? type.FullName ?? type.Name;
}
