/*
 * Checks how the bridge's reflection helpers choose and run constructors, wrap fields and read
 * properties, using small types nested at the end of the class. Construction takes two steps:
 * GetCtor throws, returns a constructor or returns null, and MonoConstructorInfo wraps that result
 * so that Invoke can make the object. The field and property tests compare the helpers' answers
 * with known values or with plain reflection. xUnit creates the test class anew for each test
 * case, so every case has its own engine, and the property test can compare the whole list of
 * logged errors.
 */
using System.Reflection;
using Platform;
using TestSupport;

namespace Bridge.Tests;

public sealed class ReflectionHelperTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void An_abstract_type_is_refused_even_with_a_parameterless_constructor()
    {
        // An abstract class gets a protected constructor by default, so true is passed to admit
        // non-public ones. The full message matters because a constructor that is not found raises
        // the same exception type.
        var error = Assert.Throws<MissingMethodException>(() => MonoConstructorInfo.GetCtor(typeof(AbstractWithConstructor), true));
        Assert.Equal($"Cannot create an abstract class '{typeof(AbstractWithConstructor).FullName}'.", error.Message);
    }

    [Fact]
    public void An_open_generic_type_is_an_argument_error()
    {
        var error = Assert.Throws<ArgumentException>(() => MonoConstructorInfo.GetCtor(typeof(List<>), true));
        Assert.Equal("type", error.ParamName);
        // Only the start is compared, because ArgumentException appends the parameter name to its
        // message. Concatenation uses the type's ToString, which shows the open parameter as
        // List`1[T], unlike FullName.
        Assert.StartsWith(typeof(List<>) + " is an open generic type", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// None of these can exist as a boxed object: void has no values, and the other three are
    /// stack-only types.
    /// </summary>
    [Theory]
    [InlineData(typeof(void))]
    [InlineData(typeof(TypedReference))]
    [InlineData(typeof(ArgIterator))]
    [InlineData(typeof(RuntimeArgumentHandle))]
    public void Special_runtime_types_are_not_supported(Type type)
    {
        var error = Assert.Throws<NotSupportedException>(() => MonoConstructorInfo.GetCtor(type, true));
        Assert.Equal($"CreateInstance cannot be used to create this type ({type.FullName}).", error.Message);
    }

    [Fact]
    public void A_private_constructor_is_found_only_when_asked_for()
    {
        var error = Assert.Throws<MissingMethodException>(() => MonoConstructorInfo.GetCtor(typeof(PrivateConstructor), false));
        Assert.Contains("Default constructor not found.", error.Message, StringComparison.Ordinal);
        Assert.Contains(".ctor() of " + typeof(PrivateConstructor).FullName, error.Message, StringComparison.Ordinal);
        var constructor = MonoConstructorInfo.GetCtor(typeof(PrivateConstructor), true);
        Assert.NotNull(constructor);
        // The constructor that GetCtor returned must really run through the wrapper; IsType also
        // demands the exact class.
        Assert.IsType<PrivateConstructor>(new MonoConstructorInfo(typeof(PrivateConstructor), constructor).Invoke());
    }

    [Fact]
    public void A_value_type_without_constructor_is_made_as_its_default()
    {
        // Null is a valid answer for a struct: Point declares only its two-argument constructor,
        // and the wrapper then yields the zeroed value (0, 0).
        Assert.Null(MonoConstructorInfo.GetCtor(typeof(Point), true));
        Assert.Equal(default(Point), new MonoConstructorInfo(typeof(Point), null).Invoke());
        // A default int? would box to null, so the expected 0 shows that a value of the underlying
        // int is made.
        Assert.Equal(0, BehaviorTree.TaskUtility.CreateInstance(typeof(int?)));
        Assert.Equal(new Counted(), BehaviorTree.TaskUtility.CreateInstance(typeof(Counted)));
        // The initializer sets 7 only when the declared constructor runs; default(Counted) would
        // hold 0.
        Assert.Equal(7, ((Counted)BehaviorTree.TaskUtility.CreateInstance(typeof(Counted))).Value);
    }

    [Fact]
    public void A_missing_constructor_of_a_class_cannot_be_wrapped()
    {
        // The same null that stands for the default of a struct is refused for a class, which has
        // no value to fall back on.
        Assert.Throws<ArgumentNullException>(() => new MonoConstructorInfo(typeof(PrivateConstructor), null));
    }

    [Fact]
    public void Field_wrappers_forward_to_the_field_and_keep_the_type_asked_for()
    {
        // Reflection does not report a base class's private fields on a derived type, so the field
        // is taken from FieldOwner and the derived type is handed to the wrapper separately.
        var field = typeof(FieldOwner).GetField("hidden", BindingFlags.Instance | BindingFlags.NonPublic)!;
        var first = new MonoFieldInfo(typeof(DerivedFieldOwner), field);
        var second = new MonoFieldInfo(typeof(DerivedFieldOwner), field);
        Assert.Equal(first.GetHashCode(), second.GetHashCode());
        Assert.Equal(first.ToString(), second.ToString());
        Assert.Equal(field.ToString(), first.ToString());
        Assert.Equal(first, second);
        Assert.Equal(typeof(DerivedFieldOwner), first.OwnerType);
        Assert.Equal(("hidden", typeof(int), true, false), (first.Name, first.FieldType, first.IsPrivate, first.IsFamily));
        var target = new DerivedFieldOwner();
        first.SetValue(target, 5);
        Assert.Equal(5, first.GetValue(target));
        // The overload with binder arguments must write too; 6 instead of 5 shows that this second
        // write arrived.
        first.SetValue(target, 6, BindingFlags.Default, null, null);
        Assert.Equal(6, first.GetValue(target));
        var family = new MonoFieldInfo(typeof(FieldOwner), typeof(FieldOwner).GetField("shared", BindingFlags.Instance | BindingFlags.NonPublic)!);
        Assert.True(family.IsFamily);
        Assert.Single(family.GetCustomAttributes(typeof(MarkedAttribute), false));
    }

    [Fact]
    public void A_property_without_getter_reads_as_its_type_default()
    {
        var owner = new PropertyOwner();
        Assert.Equal("readable", PropertyGetMethod.GetValueNew(Property(nameof(PropertyOwner.Readable)), owner));
        Assert.Equal(false, PropertyGetMethod.GetValueNew(Property(nameof(PropertyOwner.WriteOnlyFlag)), owner));
        // The bool property has answered false without logging. The int and string reads below add
        // one error each, in call order, so this check has to come before them.
        Assert.Empty(_engine.MessagesOf(LogType.Error));
        Assert.Equal(0, PropertyGetMethod.GetValueNew(Property(nameof(PropertyOwner.WriteOnlyNumber)), owner));
        Assert.Null(PropertyGetMethod.GetValueNew(Property(nameof(PropertyOwner.WriteOnlyText)), owner));
        Assert.Equal(["GetGetMethod property type is:Int32", "GetGetMethod property type is:String"], _engine.MessagesOf(LogType.Error));
    }

    [Fact]
    public void An_error_of_the_getter_propagates_unwrapped()
    {
        // Plain reflection would wrap the error in TargetInvocationException, and Assert.Throws
        // accepts only the exact type, so this passes only if the getter's own exception arrives.
        Assert.Throws<InvalidOperationException>(() => PropertyGetMethod.GetValueNew(Property(nameof(PropertyOwner.Failing)), new PropertyOwner()));
    }

    private static PropertyInfo Property(string name) => typeof(PropertyOwner).GetProperty(name)!;

    public abstract class AbstractWithConstructor
    {
    }

    public sealed class PrivateConstructor
    {
        private PrivateConstructor()
        {
        }
    }

    public record struct Point(int X, int Y);

    public record struct Counted()
    {
        public int Value { get; } = 7;
    }

    public class FieldOwner
    {
        [Marked]
        protected int shared;

        private int hidden;

        public int Sum => hidden + shared;

        public void Reset() => (hidden, shared) = (0, 0);
    }

    public sealed class DerivedFieldOwner : FieldOwner;

    [AttributeUsage(AttributeTargets.Field)]
    public sealed class MarkedAttribute : Attribute;

    public sealed class PropertyOwner
    {
        private object? _sink;

        public string Readable => "readable";

        public bool WriteOnlyFlag { set => _sink = value; }

        public int WriteOnlyNumber { set => _sink = value; }

        public string WriteOnlyText { set => _sink = value; }

        public int Failing => throw new InvalidOperationException(_sink?.ToString());
    }
}
