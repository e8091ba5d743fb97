/*
 * Runs a label against a Lua script whose two hooks record a mark, then compares the order of the
 * marks with the changes made.
 */
using Platform;

/// <summary>The label's Lua hooks that adapt overlong texts, called after each processing while playing.</summary>
public sealed class LabelAdapterTests : IDisposable
{
    private const string MainScript = """
        localization_util = {}
        function localization_util.AddTipsLabel(label) marks:Mark(label == nil and "tip without label" or "tip") end
        function localization_util.AdapterLabel(label) marks:Mark(label == nil and "ellipsis without label" or "ellipsis") end
        function Main() end
        """;

    private readonly UiScene _ui = new();
    private readonly LuaGame _game;

    public LabelAdapterTests()
    {
        _game = new LuaGame(MainScript, _ui.Engine);
        _ui.Frame();
    }

    public void Dispose()
    {
        // The playing flag is static and the test clears it, so it is restored here.
        Application.IsPlaying = true;
        _ui.Dispose();
    }

    [Fact]
    public void Each_processing_while_playing_calls_the_hook_of_the_adapter_type_with_the_label()
    {
        var label = _ui.Add<UILabel>("label");
        // Creating the label may already have called a hook, so those marks are dropped.
        _game.Marks.Marks.Clear();

        label.text = "很长的文字";
        label.AdapterType = UILabel.Adapter.Ellipsis;
        label.AdapterType = UILabel.Adapter.None;
        label.text = "other";
        Application.IsPlaying = false;
        label.AdapterType = UILabel.Adapter.ShowTip;

        // The new text gives "tip" under the initial type and the switch gives "ellipsis"; None
        // and the stopped game add nothing.
        Assert.Equal(["tip", "ellipsis"], _game.Marks.Marks);
    }
}
