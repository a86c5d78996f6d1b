using Korvane.AR;
using Korvane.Content;
using Korvane.Core;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.UI;

/// <summary>
/// The collection browser (its panel, the list and the navigation bar's button that opens it)
/// and the status panels of the camera view: the "searching" hint while nothing is found, the
/// panel of the current augmentation and the panel of the current target set. Which of the three
/// shows follows what the content manager and the AR manager report.
/// </summary>
public sealed class BrowserController : BaseController, IBrowserController
{
    private bool _showBrowserButton;
    private bool _showBrowserAtStartup;
    private bool _showAugmentationUI = true;
    private bool _showTargetsetUI = true;

    public SceneObject? BrowserUI { get; set; }

    public SceneObject? MenuButton { get; set; }

    /// <summary>The menu button's caption, shown and hidden with it.</summary>
    public SceneObject? MenuButtonCaption { get; set; }

    public TrovaryUI? Trovary { get; set; }

    public SceneObject? SearchingUI { get; set; }

    /// <summary>The panel of the current augmentation; it carries an <see cref="UI.AugmentationUI"/>.</summary>
    public SceneObject? AugmentationUI { get; set; }

    /// <summary>The panel of the current target set; it carries a <see cref="CollectionUI"/>.</summary>
    public SceneObject? TargetsetUI { get; set; }

    /// <summary>Where the server mode comes from; the request controller when none is set.</summary>
    public RequestController? Requests { get; set; }

    /// <summary>The content manager when none is set.</summary>
    public ContentManager? Content { get; set; }

    /// <summary>The AR manager when none is set.</summary>
    public ARManager? ArManager { get; set; }

    public Event OnBrowserOpened { get; } = new();

    public Event OnBrowserClosed { get; } = new();

    public bool IsBrowserOpen { get; private set; }

    public bool IsBrowserLoaded { get; private set; }

    public bool IsLoaded => Trovary?.IsLoaded ?? false;

    public bool ShowBrowserButton => _showBrowserButton;

    public bool ShowBrowserAtStartup => _showBrowserAtStartup;

    public bool ShowAugmentationUI => _showAugmentationUI;

    public bool ShowTargetsetUI => _showTargetsetUI;

    /// <summary>In development mode (server mode "dev") the browser is offered whatever the settings say.</summary>
    public bool OverrideBrowserVisibility => TrovaryUI.IsDevelopmentServer(Requests);

    private bool StatusPanelsOff => !_showAugmentationUI && !_showTargetsetUI;

    public void SetupController(bool showBrowserButton, bool showBrowserAtStartup, bool showAugmentationUI, bool showTargetsetUI)
    {
        _showBrowserButton = showBrowserButton;
        _showBrowserAtStartup = showBrowserAtStartup;
        _showAugmentationUI = showAugmentationUI;
        _showTargetsetUI = showTargetsetUI;
    }

    /// <summary>Hides the browser, its button and the status panels at once; the set-up calls it once they are given.</summary>
    public void HideAll()
    {
        UIUtilities.EnableUI(SearchingUI, false, immediate: true);
        UIUtilities.EnableUI(AugmentationUI, false, immediate: true);
        UIUtilities.EnableUI(BrowserUI, false, immediate: true);
        HideMenuButton();
    }

    public void LoadBrowser(bool showScenes, bool showTargetSets, bool showAugmentations)
    {
        if (!OverrideBrowserVisibility && !_showBrowserAtStartup && !_showBrowserButton)
        {
            return;
        }

        Trovary?.LoadTrovary(showScenes, showTargetSets, showAugmentations);
        IsBrowserLoaded = true;
    }

    public void HandleAppStarted()
    {
        if (OverrideBrowserVisibility || _showBrowserButton)
        {
            ShowMenuButton();
        }
        else
        {
            HideMenuButton();
        }
    }

    public void ActivateBrowser(bool active)
    {
        if (!IsBrowserLoaded || active == IsBrowserOpen)
        {
            return;
        }

        Log.Info("[BrowserController] ActivateBrowser: " + (active ? "True" : "False"));
        IsBrowserOpen = active;
        Trovary?.UpdateTrovary();
        UIUtilities.EnableUI(BrowserUI, active, immediate: false);
        if (active)
        {
            OnBrowserOpened.Invoke();
        }
        else
        {
            OnBrowserClosed.Invoke();
        }
    }

    public void ShowBrowser() => ActivateBrowser(true);

    public void HideBrowser() => ActivateBrowser(false);

    public void ShowMenuButton()
    {
        SetActive(MenuButton, true);
        SetActive(MenuButtonCaption, true);
    }

    public void HideMenuButton()
    {
        SetActive(MenuButton, false);
        SetActive(MenuButtonCaption, false);
    }

    public void UpdateBrowser() => Trovary?.UpdateTrovary();

    void IBrowserController.SetAugmentationUI(LoadableBehaviour content) => SetAugmentationUI(content as AugmentationBehaviour);

    public void SetAugmentationUI(AugmentationBehaviour? content)
    {
        if (content is null)
        {
            return;
        }

        Log.Info("[ContentManager] SetAugmentationUI: " + content.DisplayName);
        UIUtilities.EnableUI(SearchingUI, StatusPanelsOff, immediate: false);
        UIUtilities.EnableUI(TargetsetUI, false, immediate: false);
        UIUtilities.EnableUI(AugmentationUI, _showAugmentationUI, immediate: false);
        if (AugmentationUI?.GetComponentInChildren<AugmentationUI>(includeInactive: true) is { } panel)
        {
            panel.LoadAugmentation(content);
            panel.UpdateAugmentation();
        }
    }

    public void SetTargetSetUI(TargetSetBehaviour? targetSet)
    {
        if (targetSet is null)
        {
            UIUtilities.EnableUI(TargetsetUI, false, immediate: false);
            return;
        }

        UIUtilities.EnableUI(SearchingUI, StatusPanelsOff, immediate: false);
        UIUtilities.EnableUI(TargetsetUI, _showTargetsetUI, immediate: false);
        UIUtilities.EnableUI(AugmentationUI, false, immediate: false);
        TargetsetUI?.GetComponentInChildren<CollectionUI>(includeInactive: true)?.LoadCollection(targetSet);
    }

    public void UpdateNavbarUI()
    {
        var content = Content ?? ContentManager.Instance;
        var anchored = content.AllAnchoredContent;
        if (anchored.Count > 0 && _showAugmentationUI && anchored[^1] is { IsDestroyed: false } last)
        {
            SetAugmentationUI(last);
            return;
        }

        var ar = ArManager ?? AR.ARManager.Instance;
        var set = ar.AllTargetSets.LastOrDefault(s => s.IsLoaded && s.IsEnabled && !s.IsDestroyed);
        if (ar.IsAnyTargetSetEnabled && _showTargetsetUI && set is not null)
        {
            SetTargetSetUI(set);
            return;
        }

        UIUtilities.EnableUI(SearchingUI, true, immediate: false);
        UIUtilities.EnableUI(AugmentationUI, false, immediate: false);
        UIUtilities.EnableUI(TargetsetUI, false, immediate: false);
    }

    protected override void Start() => HideAll();

    private static void SetActive(SceneObject? o, bool active)
    {
        if (!SceneObject.IsNullOrDestroyed(o) && o!.ActiveSelf != active)
        {
            o.SetActive(active);
        }
    }
}
