using Platform;

/// <summary>The Android web view of the application's Java part; does nothing where no Java bridge exists.</summary>
public class WebViewAndroid : IWebView
{
    private const string WebViewClassName = "com.vond.tarvowebview.WebViewActivity";

    public AndroidJavaClass? mWebView;

    public void Init()
    {
        if (JavaBridge.IsAvailable)
            mWebView = new AndroidJavaClass(WebViewClassName);
    }

    /// <summary>Calls the Java "Load" with the scene object's name first and the URL second.</summary>
    public void Load(string url, string goName) => mWebView?.CallStatic("Load", goName, url);
}
