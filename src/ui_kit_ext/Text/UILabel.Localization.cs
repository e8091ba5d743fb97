/// <summary>The label's text by localisation number, the overflow the game asks for, and the Lua hooks that adapt overlong texts.</summary>
public partial class UILabel
{
    public enum Adapter
    {
        None = 0,
        Ellipsis = 1,
        ShowTip = 2,
    }

    private const string AdapterLabelLuaName = "localization_util.AdapterLabel";
    private const string AddTipsLabelLuaName = "localization_util.AddTipsLabel";

    protected Adapter mAdapterType = Adapter.ShowTip;
    protected int mLocalizeID;
    protected int mChangeOverflow;

    [NotCopied]
    private LuaFunction? AdapterLabelLua;

    [NotCopied]
    private LuaFunction? AddTipsLabelLua;

    [NotCopied]
    private int tmChangeOverflow = -1;

    /// <summary>The text's localisation number (0: none). Setting one takes the game's text for it; a later <see cref="text"/> while playing clears it.</summary>
    public int localizeID
    {
        get => mLocalizeID;
        set
        {
            mLocalizeID = value;
            if (value < 1)
                return;
            string localized = VurnAgent.GetLocalizeStrByID(value);
            if (!string.IsNullOrEmpty(localized))
                text = localized;
        }
    }

    /// <summary>Which Lua hook adapts the label after each processing.</summary>
    public Adapter AdapterType
    {
        get => mAdapterType;
        set
        {
            if (mAdapterType == value)
                return;
            mAdapterType = value;
            ProcessText();
        }
    }

    /// <summary>The overflow setting the game answers for this label, asked once until the stored default changes.</summary>
    public int ChangeOverflow
    {
        get
        {
            if (tmChangeOverflow != mChangeOverflow)
            {
                mChangeOverflow = VurnAgent.GetUILabelChangeOverflow(mChangeOverflow);
                tmChangeOverflow = mChangeOverflow;
            }

            return mChangeOverflow;
        }
    }

    /// <summary>Calls the Lua hook of <see cref="AdapterType"/> with the label, looking it up on first use.</summary>
    public void AdapterLabel()
    {
        switch (mAdapterType)
        {
            case Adapter.ShowTip:
                CallAdapter(ref AddTipsLabelLua, AddTipsLabelLuaName);
                break;
            case Adapter.Ellipsis:
                CallAdapter(ref AdapterLabelLua, AdapterLabelLuaName);
                break;
        }
    }

    private void CallAdapter(ref LuaFunction? hook, string luaName)
    {
        hook ??= LuaFunctions.Find(luaName);
        if (hook is not null)
            LuaFunctions.Call(hook, this);
    }
}
