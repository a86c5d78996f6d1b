using Korvane.Data;
using Korvane.Engine;
using Korvane.Platform.Desktop;
using Korvane.UI;

namespace Korvane.Core;

/// <summary>
/// Application-level operations for content, reached by name (messages with one text, state
/// machines, interface bindings): record an analytics event, open an address outside the
/// application, load or open a named link in the web view. Nothing in code calls it; scene set-up
/// or content puts it on an object. The controllers it uses are the application manager's.
/// </summary>
public sealed class AppRuntimeController : BaseController
{
    private const string LogPrefix = "[AugmentationController] ";

    /// <summary>Opens addresses outside the application (only http, https and mailto).</summary>
    public UrlOpener Opener { get; set; } = UrlOpener.Default;

    /// <summary>A JSON array of three texts: event name, parameter name, parameter value; a text that reads as no list does nothing.</summary>
    [Message]
    public void SendAnalyticsEvent(string jsonString)
    {
        var parts = jsonString.ParseJson();
        if (parts.Count == 0)
        {
            return;
        }

        if (parts.Count != 3)
        {
            Log.Error(LogPrefix + StringExtensions.MalformedLine + jsonString);
            return;
        }

        SendAnalyticsEvent(parts[0], parts[1], parts[2]);
    }

    public void SendAnalyticsEvent(string eventName, string parameterName, string parameterValue)
    {
        if (Manager?.Analytics is not { } analytics)
        {
            Log.Info("[AppRuntimeController] No analytics controller: the event is not recorded");
            return;
        }

        analytics.RecordEvent(new AnalyticsData(eventName, parameterName, parameterValue));
    }

    [Message]
    public void OpenUrl(string url) => Opener.Open(url);

    /// <summary>Loads the link of this name in the web view, without showing it.</summary>
    [Message]
    public void LoadWebView(string url)
    {
        if (WebFor(url, "Load") is { } web)
        {
            web.LoadWebViewByName(url);
        }
    }

    /// <summary>Opens the link of this name in the web view.</summary>
    [Message]
    public void OpenWebView(string url)
    {
        if (WebFor(url, "Open") is { } web)
        {
            web.OpenWebViewByName(url);
        }
    }

    private AppManager? Manager => World.FindFirst<AppManager>(includeInactive: true);

    private IWebController? WebFor(string name, string verb)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Error(name + " is null or has whitespace");
            return null;
        }

        Log.Info($"{LogPrefix}{verb} Web View - URL {Log.Escape(name)}");
        if (Manager?.Web is not { } web)
        {
            Log.Info("[AppRuntimeController] No web view in this build: the link is not shown");
            return null;
        }

        return web;
    }
}
