namespace SampleGame;

/// <summary>A label the Lua script writes to.</summary>
public sealed class LuaReadout(UILabel label)
{
    public void Show(string text) => label.text = text;
}
