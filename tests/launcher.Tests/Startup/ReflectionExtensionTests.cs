/*
 * Checks the reflection helpers that find modules, types, constructors and methods by name. A
 * failed lookup of a module, type or method throws InvalidOperationException with a message naming
 * what was sought, whereas a missing default constructor is reported as null. Some tests look at
 * the launcher's own assembly, others load prepared or generated images.
 */
using launcher.Tests.Support;
using Platform;
using VelmoraApp;

namespace launcher.Tests.Startup;

public sealed class ReflectionExtensionTests
{
    [Fact]
    public void Module_is_found_by_its_simple_name()
    {
        Assert.Same(typeof(App).Assembly, ReflectionExtension.GetAssembly("launcher"));
        // The simple name has no file extension, so adding .dll makes the lookup fail.
        var error = Assert.Throws<InvalidOperationException>(() => ReflectionExtension.GetAssembly("launcher.dll"));
        Assert.Equal("Not found assembly: launcher.dll", error.Message);
    }

    [Fact]
    public void Of_two_modules_with_one_name_the_first_loaded_is_found()
    {
        string name = ModuleImages.UniqueName("Twice");
        byte[] image = ModuleImages.Create(name);
        var first = ModuleLoader.LoadModule(image);
        // Loading the same bytes again yields a second, separate assembly with an equal name,
        // which makes the choice between them observable.
        var second = ModuleLoader.LoadModule(image);

        Assert.NotSame(first, second);
        Assert.Same(first, ReflectionExtension.GetAssembly(name));
    }

    [Fact]
    public void Type_is_found_by_full_name_in_the_named_module()
    {
        Assert.Same(typeof(App), ReflectionExtension.GetType("launcher", "VelmoraApp.App"));
        // The namespace is required: App alone is not found, though VelmoraApp.App exists.
        var error = Assert.Throws<InvalidOperationException>(() => ReflectionExtension.GetType("launcher", "App"));
        Assert.Equal("Not found type: App in launcher", error.Message);
    }

    [Fact]
    public void Interface_types_include_abstract_classes_in_module_order_and_not_the_interface()
    {
        var module = ModuleLoader.LoadModule(Fixtures.Image("HandOverAbstractFirst"));

        var types = ReflectionExtension.GetInterfaceTypes<IGameApp>(module);

        Assert.Equal(["HandOver.AbstractApp", "HandOver.ConcreteApp"], types.Select(t => t.FullName));
        // The assembly that declares IGameApp returns nothing, so the interface does not count as
        // its own implementer. Abstract classes do count, which callers that create instances must
        // allow for.
        Assert.Empty(ReflectionExtension.GetInterfaceTypes<IGameApp>(typeof(IGameApp).Assembly));
    }

    [Fact]
    public void Interface_types_of_a_class_are_refused()
    {
        var error = Assert.Throws<InvalidOperationException>(() => ReflectionExtension.GetInterfaceTypes<App>(typeof(App).Assembly));
        Assert.Equal("Type App is not interface", error.Message);
    }

    /// <summary>
    /// OnlyWithArgument has just its one-parameter constructor, so the result is null and the
    /// pattern gives false. The private constructor is found as well as the implicit public one of
    /// this test class.
    /// </summary>
    [Theory]
    [InlineData(typeof(OnlyWithArgument), false)]
    [InlineData(typeof(PrivateParameterless), true)]
    [InlineData(typeof(ReflectionExtensionTests), true)]
    public void Default_constructor_is_the_parameterless_one_public_or_not(Type type, bool found) =>
        Assert.Equal(found, ReflectionExtension.GetDefaultConstructor(type) is { } constructor && constructor.GetParameters().Length == 0);

    [Fact]
    public void Public_static_method_is_found_or_named_in_the_error()
    {
        Assert.Equal(nameof(PrivateParameterless.Make), ReflectionExtension.GetPublicStaticMethod(typeof(PrivateParameterless), "Make").Name);
        var error = Assert.Throws<InvalidOperationException>(() => ReflectionExtension.GetPublicStaticMethod(typeof(PrivateParameterless), "Hidden"));
        // FullName joins a nested type to its outer type with a plus sign, so the expected text is
        // taken from the type and not typed out.
        Assert.Equal($"Not found method: Hidden in {typeof(PrivateParameterless).FullName}", error.Message);
    }

    private sealed class OnlyWithArgument(int value)
    {
        public int Value => value;
    }

    private sealed class PrivateParameterless
    {
        private PrivateParameterless()
        {
        }

        public static PrivateParameterless Make() => new();

        /// <summary>
        /// Static but private, so the lookup limited to public methods must not find it.
        /// </summary>
        private static void Hidden()
        {
        }
    }
}
