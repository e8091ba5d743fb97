/// <summary>The kit's tween base: steps once when it starts and then every frame.</summary>
public abstract class UITweener : UITweenerCore<UITweener>
{
    protected override void Update() => DoUpdate();
}
