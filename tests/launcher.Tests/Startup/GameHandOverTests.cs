/*
 * Loads small prepared modules and passes each to GameHandOver.Start, which picks an entry type,
 * creates it and starts it. The choice shows in the log, where several IGameApp implementers cause
 * an error message but the first is still used. Without a usable entry type, Start throws.
 */
using launcher.Tests.Support;
using Platform;
using TestSupport;
using VelmoraApp;

namespace launcher.Tests.Startup;

public sealed class GameHandOverTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData("HandOverNotImplementing", "HandOverNotImplementing: RealApp started", null)]
    [InlineData("HandOverTwoImplementers", "HandOverTwoImplementers: FirstApp started", "IGameApp type count 2 > 1, use first: HandOver.FirstApp")]
    public void The_entry_type_is_chosen_created_and_started_once(string module, string started, string? error)
    {
        GameHandOver.Start(ModuleLoader.LoadModule(Fixtures.Image(module)));

        Assert.Equal([started], _engine.MessagesOf(LogType.Log));
        // A null error stands for an empty error log, so the case with one clear choice must raise
        // no complaint.
        Assert.Equal(error is null ? [] : [error], _engine.MessagesOf(LogType.Error));
    }

    [Fact]
    public void An_abstract_implementer_found_first_cannot_be_created()
    {
        var module = ModuleLoader.LoadModule(Fixtures.Image("HandOverAbstractFirst"));

        // Assert.Throws wants exactly this type and would reject the derived
        // MissingMethodException. The abstract class is chosen because it comes first, although a
        // second implementer exists.
        Assert.Throws<MemberAccessException>(() => GameHandOver.Start(module));

        // The warning about two types is logged before creation fails, and no start message
        // follows.
        Assert.Equal(["IGameApp type count 2 > 1, use first: HandOver.AbstractApp"], _engine.MessagesOf(LogType.Error));
        Assert.Empty(_engine.MessagesOf(LogType.Log));
    }

    [Fact]
    public void An_entry_type_without_parameterless_constructor_is_named_in_the_error()
    {
        var module = ModuleLoader.LoadModule(Fixtures.Image("HandOverNoDefaultConstructor"));

        var error = Assert.Throws<MissingMethodException>(() => GameHandOver.Start(module));

        Assert.Equal("GameApp type GameApp not found default constructor", error.Message);
    }

    [Fact]
    public void A_module_without_entry_type_fails()
    {
        // A generated module without an IGameApp type, so the search itself fails before anything
        // is created.
        var module = ModuleLoader.LoadModule(ModuleImages.Create(ModuleImages.UniqueName("NoEntry")));

        var error = Assert.Throws<InvalidOperationException>(() => GameHandOver.Start(module));

        Assert.Equal("Not found IGameApp type", error.Message);
    }
}
