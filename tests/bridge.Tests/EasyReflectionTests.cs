/*
 * Checks the lookups of EasyReflection: modules, types and public members found by name, and the
 * exact text raised when something is missing. Tests that need the game module load it through
 * GameModule first, since a module that is not loaded cannot be found. The names come from two
 * fixture types in that module, one derived from the other. Messages are compared in full, so
 * rewording one in EasyReflection breaks these tests.
 */
using System.Reflection;
using Bridge.Tests.Support;

namespace Bridge.Tests;

public class EasyReflectionTests
{
    private const string Targets = "GameFixture.ReflectionTargets";
    private const string Derived = "GameFixture.DerivedReflectionTargets";

    [Fact]
    public void The_game_module_is_found_only_once_it_is_loaded()
    {
        // The absent state is checked before Load, inside a callback for which the game module
        // must not be visible.
        GameModule.WithoutGameModule(() =>
        {
            // The Try form answers null for a missing module, while GetAssembly_CSharp below
            // raises.
            Assert.Null(EasyReflection.TryGetAssembly("Assembly-CSharp"));
            Assert.False(EasyReflection.IsAssemblyCSharpLoaded);
            Assert.Equal("Assembly-CSharp not found", Assert.ThrowsAny<Exception>(EasyReflection.GetAssembly_CSharp).Message);
            // A type lookup without the module complains about the type and does not mention the
            // module.
            Assert.Equal("Type not found: " + Targets, Assert.ThrowsAny<Exception>(() => EasyReflection.GetType(Targets)).Message);
        });

        var game = GameModule.Load();
        Assert.Same(game, EasyReflection.TryGetAssembly("Assembly-CSharp"));
        Assert.True(EasyReflection.IsAssemblyCSharpLoaded);
        Assert.Same(game, EasyReflection.GetAssembly_CSharp());
    }

    [Fact]
    public void Types_are_found_by_the_runtime_first_then_in_every_loaded_module()
    {
        GameModule.Load();
        // The three names are resolved from different places: the runtime's own library, the
        // module that holds LuaConst, and the loaded game module.
        Assert.Equal(typeof(string), EasyReflection.GetType("System.String"));
        Assert.Equal(typeof(LuaConst), EasyReflection.GetType("LuaConst"));
        Assert.Equal("Assembly-CSharp", EasyReflection.GetType(Targets).Assembly.GetName().Name);
        Assert.Equal("Type not found: No.Such.Type", Assert.ThrowsAny<Exception>(() => EasyReflection.GetType("No.Such.Type")).Message);
        // The text depends on the search: a lookup limited to one module names that module, the
        // general one does not.
        Assert.Equal("Not found type No.Such.Type in Assembly-CSharp",
            Assert.ThrowsAny<Exception>(() => EasyReflection.GetTypeFromAssembly_CSharp("No.Such.Type")).Message);
    }

    /// <summary>
    /// The lookups are stored as delegates so that they run inside the test, after the game module
    /// is loaded. Run while the data is built, they would raise before a test could catch them. The
    /// Echo case asks for an int parameter, which an object overload could accept by boxing; the
    /// lookup still has to refuse it.
    /// </summary>
    public static TheoryData<Func<object>, string> Failures() => new()
    {
        { () => EasyReflection.GetAssembly("Missing.Module"), "Missing.Module not found" },
        { () => EasyReflection.GetPublicStaticFieldInfo("Assembly-CSharp", Targets, "Missing"), "Not found field Missing in " + Targets },
        { () => EasyReflection.GetPublicStaticFieldInfo("Assembly-CSharp", "No.Type", "Count"), "Not found type No.Type in Assembly-CSharp" },
        { () => EasyReflection.GetPublicStaticMethodInfo("Assembly-CSharp", Targets, "Missing"), "Not found methodInfo Missing in " + Targets },
        { () => EasyReflection.GetPublicStaticPropertyInfo("Assembly-CSharp", Targets, "Missing"), "Not found property Missing in " + Targets },
        { () => EasyReflection.GetPublicStaticMethod(EasyReflection.GetType(Targets), "Missing"), "Not found method: Missing in " + Targets },
        { () => EasyReflection.GetPublicStaticMethod(EasyReflection.GetType(Targets), "Echo", [typeof(int)]), "Not found method: Echo in " + Targets },
        { () => EasyReflection.GetStaticPropertyValue(Targets, "Missing")!, "Not found property Missing in " + Targets },
        { () => EasyReflection.GetPublicInstancePropertyInfo(new object(), "Label"), "Not found property Label in System.Object" },
        // A static member that only the base type declares is not found.
        { () => EasyReflection.GetPublicStaticFieldInfo("Assembly-CSharp", Derived, "Count"), "Not found field Count in " + Derived },
        { () => EasyReflection.GetPublicStaticMethod(EasyReflection.GetType(Derived), "Twice"), "Not found method: Twice in " + Derived },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failed_lookups_raise_their_text(Func<object> lookup, string message)
    {
        GameModule.Load();
        // ThrowsAny accepts an exception of whatever type, so the message is the part being fixed
        // here.
        Assert.Equal(message, Assert.ThrowsAny<Exception>(lookup).Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Foo, Version=1.0")]
    [InlineData("System.String, mscorlib, Version=x")]
    [InlineData("Foo, Bad=Name=")]
    [InlineData("Foo, C:\\folder\\game.dll")]
    public void Malformed_type_names_are_types_not_found(string name)
    {
        GameModule.Load();
        Assert.Equal("Type not found: " + name, Assert.ThrowsAny<Exception>(() => EasyReflection.GetType(name)).Message);
        // The same names go through the module-bound lookup and then through a member lookup,
        // which has to fail on the type before it looks for the field.
        Assert.Equal("Not found type " + name + " in Assembly-CSharp", Assert.ThrowsAny<Exception>(() => EasyReflection.GetTypeFromAssembly_CSharp(name)).Message);
        Assert.Equal("Not found type " + name + " in Assembly-CSharp",
            Assert.ThrowsAny<Exception>(() => EasyReflection.GetPublicStaticFieldInfo("Assembly-CSharp", name, "Count")).Message);
    }

    [Fact]
    public void The_module_form_names_the_module_by_its_display_name()
    {
        var game = GameModule.Load();
        // Given a module object, the text carries its full display name; the overloads that take a
        // module name repeat just that name.
        Assert.Equal("Not found type No.Type in " + game.FullName,
            Assert.ThrowsAny<Exception>(() => EasyReflection.GetPublicStaticMethodInfo(game, "No.Type", "Twice")).Message);
    }

    [Fact]
    public void Members_found_are_the_runtime_descriptors()
    {
        GameModule.Load();
        // Invoking the descriptors shows that they belong to the real members: Twice(3) gives 6,
        // and the call by name below gives 8 for 4.
        Assert.Equal(6, EasyReflection.GetPublicStaticMethodInfo("Assembly-CSharp", Targets, "Twice").Invoke(null, [3]));
        Assert.Equal("game", EasyReflection.GetPublicStaticPropertyInfo("Assembly-CSharp", Targets, "Name").GetValue(null));
        Assert.Equal(3, EasyReflection.GetPublicStaticFieldInfo("Assembly-CSharp", Targets, "Count").GetValue(null));
        Assert.Equal("game", EasyReflection.GetStaticPropertyValue(Targets, "Name"));
        Assert.Equal(8, EasyReflection.CallPublicStaticMethod(Targets, "Twice", [4]));
        // The instance is created through reflection and used both to find the property and to
        // read it.
        object derived = Activator.CreateInstance(EasyReflection.GetType(Derived))!;
        Assert.Equal("label", EasyReflection.GetPublicInstancePropertyInfo(derived, "Label").GetValue(derived));
    }

    [Fact]
    public void Overloads_need_the_exact_parameter_types()
    {
        GameModule.Load();
        var type = EasyReflection.GetType(Targets);
        // Comparing the parameter type shows which overload came back: a string argument type must
        // select the string version, although object would accept it as well.
        Assert.Equal(typeof(object), EasyReflection.GetPublicStaticMethod(type, "Echo", [typeof(object)]).GetParameters()[0].ParameterType);
        Assert.Equal(typeof(string), EasyReflection.GetPublicStaticMethod(type, "Echo", [typeof(string)]).GetParameters()[0].ParameterType);
        // Without parameter types the name fits more than one overload, and the runtime's own
        // exception comes through instead of a not-found text.
        Assert.Throws<AmbiguousMatchException>(() => EasyReflection.GetPublicStaticMethod(type, "Echo"));
    }

    [Fact]
    public void An_error_of_the_called_method_reaches_the_caller_as_raised()
    {
        GameModule.Load();
        // Assert.Throws demands the exact type, so a TargetInvocationException wrapped around the
        // method's error would fail here.
        var error = Assert.Throws<InvalidOperationException>(() => EasyReflection.CallPublicStaticMethod(Targets, "Fail", null));
        Assert.Equal("failed in the game", error.Message);
    }

    [Fact]
    public void A_missing_instance_is_a_null_reference()
    {
        // The exact type matters: an ArgumentNullException would not pass. No game module is
        // needed, as the call fails on the missing instance.
        Assert.Throws<NullReferenceException>(() => EasyReflection.GetPublicInstancePropertyInfo(null!, "Label"));
    }
}
