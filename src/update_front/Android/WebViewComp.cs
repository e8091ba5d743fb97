using Platform;

// The operation names are fixed by the game code that calls them.
#pragma warning disable IDE1006

/// <summary>Loads pages into the Android web view in the name of its scene object, which receives the view's callbacks.</summary>
public class WebViewComp : Component
{
    public IWebView? mWebView;

    public void Load(string url) => mWebView?.Load(url, Owner.Name);

    public void onLoadCallback(string msg)
    {
    }

    protected override void Awake()
    {
        var webView = new WebViewAndroid();
        webView.Init();
        mWebView = webView;
    }
}
