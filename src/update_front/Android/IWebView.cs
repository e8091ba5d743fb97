/// <summary>A web view the game code can load pages into.</summary>
public interface IWebView
{
    void Init();

    void Load(string url, string goName);
}
