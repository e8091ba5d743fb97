namespace Platform.Lua;

/// <summary>Type of a value on the Lua stack, numbered as the Lua runtime numbers them.</summary>
public enum LuaValueType
{
    None = -1,
    Nil = 0,
    Boolean = 1,
    LightUserData = 2,
    Number = 3,
    String = 4,
    Table = 5,
    Function = 6,
    UserData = 7,
    Thread = 8,
}
