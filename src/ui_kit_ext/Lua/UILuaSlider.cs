using System.Numerics;
using Platform.Rendering;

/// <summary>
/// A slider that reports every refresh to the game's Lua code with its two fixed parameters and its
/// place among its siblings, and once after <see cref="InitSlider"/> to an init function.
/// </summary>
public class UILuaSlider : UISlider
{
    public float parmas = -1f;
    public float parmas2 = -1f;
    public string? luaAndFucName;
    public LuaFunction? SliderChange;
    public LuaFunction? InitCallback;
    public UISprite? uiSprite;
    public bool isInit;
    public int uiType;

    public void SetData(float parmas, float parmas2, string? luaName)
    {
        this.parmas = parmas;
        this.parmas2 = parmas2;
        if (!string.IsNullOrEmpty(luaName))
            SliderChange = LuaFunctions.Find(luaName);
    }

    /// <summary>Sets the value (notifying the listeners) and arms the init function; nothing without a function name.</summary>
    public void InitSlider(int uiType, float sliderValue, string? luaFunc)
    {
        if (string.IsNullOrEmpty(luaFunc))
            return;
        this.uiType = uiType;
        value = sliderValue;
        InitCallback = LuaFunctions.Find(luaFunc);
        isInit = true;
    }

    public override void ForceUpdate()
    {
        base.ForceUpdate();
        float sibling = SiblingIndex();
        if (SliderChange is { } change)
            LuaFunctions.Call(change, new Vector4(parmas, value, parmas2, sibling));
        if (isInit && InitCallback is { } init)
        {
            InitCallback = null;
            isInit = false;
            LuaFunctions.Call(init, new Vector2(uiType, sibling));
        }
    }

    /// <summary>The colour of the sprite's whole texture at the value's place across its middle row.</summary>
    public Color GetColorFromeSprite()
    {
        var texture = uiSprite?.mainTexture ?? throw new NullReferenceException("The slider has no sprite with a readable texture.");
        return texture.GetPixel((int)(value * (texture.Width - 1)), texture.Height / 2);
    }

    protected override void Awake()
    {
        uiSprite = Owner.GetComponent<UISprite>();
        if (!string.IsNullOrEmpty(luaAndFucName))
            SliderChange = LuaFunctions.Find(luaAndFucName);
    }

    protected override void OnDisable()
    {
        isInit = false;
        uiType = -1;
    }

    private int SiblingIndex() => Owner.Parent is { } parent ? IndexOf(parent.Children, Owner) : 0;

    private static int IndexOf(IReadOnlyList<Platform.SceneObject> children, Platform.SceneObject child)
    {
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] == child)
                return i;
        }

        return 0;
    }
}
