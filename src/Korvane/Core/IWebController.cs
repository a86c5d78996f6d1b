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

    /// <summary>Shows the page loaded last again; nothing when none was loaded.</summary>
    void OpenWebView();

    /// <summary>Loads the application's link of that name (names compare without blanks, underscores or letter case).</summary>
    void LoadWebViewByName(string linkName);

    /// <summary>Opens the application's link of that name.</summary>
    void OpenWebViewByName(string linkName);
}
