namespace Korvane.ContentComponents;

/// <summary>"OpenWebView": <see cref="WebViewAction"/> showing the page as well as loading it.</summary>
public sealed class OpeningWebViewAction : WebViewAction
{
}
