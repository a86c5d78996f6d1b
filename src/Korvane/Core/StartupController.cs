using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Core;

/// <summary>
/// The start-up screen alone: a progress bar, the version and the stage of start-up, with none of
/// the application interface's other panels. It shows from its first frame, opens (with its event)
/// when the controllers are initialised, and every stage change opens it again; the stage texts
/// come from string preferences, read anew at each change, so content can reword them.
/// </summary>
public sealed class StartupController : BaseController
{
    public const string WhileGettingAppDataKey = "while_getting_appdata";
    public const string WhileStartingARKey = "while_starting_ar";
    public const string WhileLoadingContentKey = "while_loading_content";
    public const string WhileLoadingDatasetsKey = "while_loading_datasets";
    public const string WhileLoadingBundlesKey = "while_loading_bundles";

    private bool _created;

    /// <summary>The start-up screen.</summary>
    public SceneObject? StartupUI { get; set; }

    /// <summary>Shows the application's version; required.</summary>
    public Text? VersionText { get; set; }

    /// <summary>The start-up bar; required.</summary>
    public ProgressBarController? ProgressBar { get; set; }

    public Event OnStartupUIOpened { get; } = new();

    public Event OnStartupUIClosed { get; } = new();

    /// <summary>The stage last shown.</summary>
    public LoadingUIState State { get; private set; } = LoadingUIState.AppData;

    public bool IsShowingStartup { get; private set; }

    public override void Initialize()
    {
        ShowStartupUI();
        base.Initialize();
    }

    public void ShowStartupUI()
    {
        EnsureCreated();
        if (IsShowingStartup)
        {
            return;
        }

        IsShowingStartup = true;
        UIUtilities.EnableUI(StartupUI, true, immediate: false);
        OnStartupUIOpened.Invoke();
    }

    public void HideStartupUI()
    {
        EnsureCreated();
        if (!IsShowingStartup)
        {
            return;
        }

        IsShowingStartup = false;
        UIUtilities.EnableUI(StartupUI, false, immediate: false);
        OnStartupUIClosed.Invoke();
    }

    /// <summary>Shows the stage: the version, the bar's text and its mode; then opens the screen.</summary>
    public void SetLoadingUIState(LoadingUIState value)
    {
        EnsureCreated();
        State = value;
        if (VersionText is { IsDestroyed: false } version)
        {
            version.Content = World.Application.Identity.Version;
        }

        if (ProgressBar is { IsDestroyed: false } bar && Stage(value) is { } stage)
        {
            bar.Set(stage.Mode, World.Application.Preferences.GetString(stage.Key, stage.Default));
        }

        ShowStartupUI();
    }

    public void SetProgress(float value) => ProgressBar?.UpdateProgress(value);

    public void SetProgress(float value, int complete, int total) => ProgressBar?.UpdateProgress(value, complete, total);

    protected override void Start() => EnsureCreated();

    private static (ProgressBarTextMode Mode, string Key, string Default)? Stage(LoadingUIState value) => value switch
    {
        LoadingUIState.Controllers or LoadingUIState.AppData => (ProgressBarTextMode.ShowPercentageProgress, WhileGettingAppDataKey, "CHECKING FOR UPDATES"),
        LoadingUIState.Scenes or LoadingUIState.Content => (ProgressBarTextMode.ShowPercentageProgress, WhileLoadingContentKey, "LOADING CONTENT"),
        LoadingUIState.AR => (ProgressBarTextMode.ShowPercentageProgress, WhileStartingARKey, "STARTING AR"),
        LoadingUIState.Collections => (ProgressBarTextMode.ShowItemsProgress, WhileLoadingDatasetsKey, "LOADING CONTENT"),
        LoadingUIState.Augmentations => (ProgressBarTextMode.ShowItemsProgress, WhileLoadingBundlesKey, "UPDATING CONTENT"),
        _ => null,
    };

    // The screen is up from the first frame, without its opening: the first ShowStartupUI still opens it.
    private void EnsureCreated()
    {
        if (_created)
        {
            return;
        }

        _created = true;
        UIUtilities.EnableUI(StartupUI, true, immediate: true);
    }
}
