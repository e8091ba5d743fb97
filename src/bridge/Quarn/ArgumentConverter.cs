/*
 * Tries the cases from special to general: delegate types, then nil, then primitives matched by
 * Lua type and target together, and last the object the wrappers make of the value. A pair no
 * switch case accepts still gets that last attempt.
 */
using System.Globalization;
using Platform.Lua;

/// <summary>Converts a Lua value to the managed type a field, property or parameter requires.</summary>
internal sealed class ArgumentConverter(ObjectWrappers wrappers, DelegateOperators delegates)
{
    /// <summary>False when the value does not fit the type.</summary>
    public bool TryConvert(LuaStack stack, int index, Type type, out object? value)
    {
        value = null;
        var luaType = stack.TypeAt(index);
        if (typeof(Delegate).IsAssignableFrom(type))
            return delegates.TryToDelegate(stack, index, type, out value);
        // The value stays null here: nil fits string or int?, but not int.
        if (luaType is LuaValueType.Nil or LuaValueType.None)
            return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        switch (luaType)
        {
            case LuaValueType.Boolean when target == typeof(bool):
                value = stack.BooleanAt(index);
                return true;
            case LuaValueType.Number when target.IsEnum:
                // When IntegerAt gives null, the cast drops the fraction: 2.7 becomes 2.
                value = Enum.ToObject(target, stack.IntegerAt(index) ?? (long)stack.NumberAt(index));
                return true;
            case LuaValueType.Number when IsNumeric(target):
                // Without the cast to object, the conditional would widen the long to double and
                // lose digits above 2^53. ChangeType rounds halves to even, so 2.5 gives 2 and 3.5
                // gives 4 for an int; 300 for a byte raises OverflowException.
                value = Convert.ChangeType(stack.IntegerAt(index) is long integer ? (object)integer : stack.NumberAt(index), target, CultureInfo.InvariantCulture);
                return true;
            case LuaValueType.String when target == typeof(string):
                value = stack.StringAt(index);
                return true;
            case LuaValueType.String when target == typeof(byte[]):
                value = stack.BytesAt(index);
                return true;
        }

        object? converted = wrappers.ToObject(stack, index);
        if (converted is not null && target.IsInstanceOfType(converted))
        {
            value = converted;
            return true;
        }

        (converted as IDisposable)?.Dispose();
        return false;
    }

    /// <summary>
    /// Bool and char lie below SByte and are excluded. An enum reports the code of its underlying
    /// type, so the enum case must come first.
    /// </summary>
    private static bool IsNumeric(Type type) => Type.GetTypeCode(type) is >= TypeCode.SByte and <= TypeCode.Decimal;
}
