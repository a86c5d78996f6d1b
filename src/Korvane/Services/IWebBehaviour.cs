namespace Korvane.Services;

/// <summary>What the web controller asks of the platform's web view.</summary>
public interface IWebBehaviour
{
    /// <summary>A browser is there to show pages with; where it is not, links open in the system browser.</summary>
    bool IsAvailable => true;

    void LoadWebView(string url);

    void OpenWebView(string url);

    void UpdateFrame();

    void CloseWebView();

    void HideWebView();
}
