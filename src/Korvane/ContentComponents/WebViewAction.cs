using Korvane.Core;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// "LoadWebView" and "OpenWebView": the application's web view loads (or opens) the link named
/// <c>linkName</c>, else the address <c>url</c>; on entering, then finished. Without either,
/// loading is an error and opening shows the page loaded last, if any.
/// </summary>
public class WebViewAction : MachineAction
{
    public Variable<string>? Url { get; set; }

    public Variable<string>? LinkName { get; set; }

    /// <summary>Opens (shows) the page rather than only loading it.</summary>
    public bool Opens { get; private set; }

    internal static void Register(ActionRegistry registry)
    {
        registry.Register<WebViewAction>("LoadWebView", static p => Common(p));
        registry.Register<OpeningWebViewAction>("OpenWebView", static p => Common(p));
    }

    protected override void OnSetUp() => Opens = this is OpeningWebViewAction;

    protected override void OnEnter()
    {
        Finish();
        var web = World.FindFirst<AppManager>(includeInactive: true)?.Web;
        var name = LinkName?.Value;
        var url = Url?.Value;
        if (!string.IsNullOrEmpty(name))
        {
            if (web is null)
            {
                Missing();
            }
            else if (Opens)
            {
                web.OpenWebViewByName(name);
            }
            else
            {
                web.LoadWebViewByName(name);
            }
        }
        else if (!string.IsNullOrEmpty(url))
        {
            if (web is null)
            {
                Missing();
            }
            else if (Opens)
            {
                web.OpenWebView(url);
            }
            else
            {
                web.LoadWebView(url);
            }
        }
        else if (!Opens)
        {
            Engine.Log.Error("LoadWebView Failed: Must provide link name or URL.");
        }
        else
        {
            web?.OpenWebView();
        }
    }

    private static ActionParameters<T> Common<T>(ActionParameters<T> p)
        where T : WebViewAction =>
        p.String("url", null, static (a, v) => a.Url = v)
            .String("linkName", null, static (a, v) => a.LinkName = v);

    private void Missing() => LogWarning("the application has no web view");
}
