/// <summary>A tween base stepped in the late update (and once when it starts), after every per-frame update of the frame.</summary>
public abstract class UITweenerLU : UITweenerCore<UITweenerLU>
{
    protected override void LateUpdate() => DoUpdate();
}
