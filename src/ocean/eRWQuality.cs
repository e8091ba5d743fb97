namespace KespOcean;

// The names are those the game's scenes and code use.
#pragma warning disable IDE1006

/// <summary>Reflection quality levels (declared for the settings; nothing reads them).</summary>
public enum eRWQuality
{
    eRW_High = 0,
    eRW_Medium = 1,
    eRW_Low = 2,
}
