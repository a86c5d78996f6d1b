using Korvane.Data;

namespace Korvane.Core;

/// <summary>The embedded web view.</summary>
public interface IWebController
{
    /// <summary>A page is on screen (a resume then leaves the application paused).</summary>
    bool IsShowingPage { get; }

    void SetupController(List<LinkDefinition> links, bool useWebView, bool showWebviewToolbar, string noInternetPage);

    void LoadWebView(string url);

    void OpenWebView(string url);

    /// <summary>Loads the data's link of this name, without showing it.</summary>
    void LoadWebViewByName(string name);

    /// <summary>Opens the data's link of this name.</summary>
    void OpenWebViewByName(string name);
}
