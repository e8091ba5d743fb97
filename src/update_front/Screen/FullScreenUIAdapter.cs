using Platform;

/// <summary>
/// Sizes a full-screen texture widget once, when created, so that the picture covers the UI's
/// visible area without distortion: it fills one axis and overflows the other.
/// </summary>
public class FullScreenUIAdapter : Component
{
    public UIRect? targetRect;
    public UITexture? target;
    public float m_bkg_original_w = 2048;
    public float m_bkg_original_H = 1024;
    public string targetRectName = "uiroot_wl";

    public void SetSquareType()
    {
    }

    protected override void Awake()
    {
        if (target is not null)
            SetAnchor();
    }

    private void SetAnchor()
    {
        var root = SceneObject.Find(targetRectName)?.GetComponent<UIRoot>();
        if (root is null || target is null)
            return;
        int mw = root.manualWidth;
        int mh = root.manualHeight;
        int screenWidth = UIScreen.width;
        int screenHeight = UIScreen.height;
        // A zero size anywhere leaves no area to cover.
        if (mw <= 0 || mh <= 0 || screenWidth <= 0 || screenHeight <= 0 || m_bkg_original_w <= 0 || m_bkg_original_H <= 0)
            return;

        float width;
        float height;
        if ((float)mw / mh > (float)screenWidth / screenHeight)
        {
            width = mw;
            height = (float)(mw * screenHeight) / screenWidth;
        }
        else
        {
            width = (float)(screenWidth * mh) / screenHeight;
            height = mh;
        }

        float ratio = m_bkg_original_w / m_bkg_original_H;
        if (m_bkg_original_w / width < m_bkg_original_H / height)
            height = width / ratio;
        else
            width = ratio * height;
        target.width = (int)width;
        target.height = (int)height;
    }
}
