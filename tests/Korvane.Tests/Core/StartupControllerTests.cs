/*
 * Checks the start-up screen: which text and mode each loading stage gives the progress bar, when
 * the screen opens and closes, and how progress is passed on. The constructor builds the screen,
 * bar and version label in one world and assigns them to the controller, as the tests expect it to
 * drive all three. Preferences start empty, so the bar shows its default texts until a test stores
 * another.
 */
using Korvane.Core;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Tests.Core;

public sealed class StartupControllerTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly World _world;
    private readonly StartupController _startup;
    private readonly ProgressBarController _bar;
    private readonly Text _version;
    private readonly SceneObject _screen;

    public StartupControllerTests()
    {
        var folders = new Folders(_folder.File("data"), _folder.File("builtin"));
        _world = new World(new WorldOptions { Application = new Application(AppIdentity.Default with { Version = "3.2.1" }, folders, new Preferences()) });
        _screen = new SceneObject("StartupUI", _world);
        // The screen starts switched off, so a test that finds it active knows that the controller
        // switched it on.
        _screen.SetActive(false);
        _bar = new SceneObject("StartupBar", _world).AddComponent<ProgressBarController>();
        _version = new SceneObject("Version", _world).AddComponent<Text>();
        _startup = new SceneObject(nameof(StartupController), _world).AddComponent<StartupController>();
        _startup.StartupUI = _screen;
        _startup.ProgressBar = _bar;
        _startup.VersionText = _version;
    }

    /// <summary>
    /// Each row gives a stage with the bar's mode and text. Collections and Augmentations count
    /// items, the other stages show a percentage. Text alone does not identify a stage: LOADING
    /// CONTENT belongs to three of them, so mode and State are checked too.
    /// </summary>
    public static TheoryData<LoadingUIState, ProgressBarTextMode, string> Stages => new()
    {
        { LoadingUIState.Controllers, ProgressBarTextMode.ShowPercentageProgress, "CHECKING FOR UPDATES" },
        { LoadingUIState.AppData, ProgressBarTextMode.ShowPercentageProgress, "CHECKING FOR UPDATES" },

        // Unlike the application interface, the scenes stage shows the content text in percent.
        { LoadingUIState.Scenes, ProgressBarTextMode.ShowPercentageProgress, "LOADING CONTENT" },
        { LoadingUIState.AR, ProgressBarTextMode.ShowPercentageProgress, "STARTING AR" },
        { LoadingUIState.Content, ProgressBarTextMode.ShowPercentageProgress, "LOADING CONTENT" },
        { LoadingUIState.Collections, ProgressBarTextMode.ShowItemsProgress, "LOADING CONTENT" },
        { LoadingUIState.Augmentations, ProgressBarTextMode.ShowItemsProgress, "UPDATING CONTENT" },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void EachStageSetsTheBarsModeAndTextTheVersionAndOpensTheScreen(LoadingUIState stage, ProgressBarTextMode mode, string text)
    {
        var opened = 0;
        _startup.OnStartupUIOpened.AddListener(() => opened++);

        _startup.SetLoadingUIState(stage);

        // The version comes from the application's identity set in the constructor and has to be
        // filled in by the same call that sets the stage.
        Assert.Equal((stage, mode, text, "3.2.1"), (_startup.State, _bar.TextMode, _bar.Text, _version.Content));
        Assert.True(_startup.IsShowingStartup);
        Assert.True(_screen.ActiveSelf);
        Assert.Equal(1, opened);
    }

    [Fact]
    public void StoredTextsAreReadAtEveryStageChangeAndAnUnknownStageLeavesTheBar()
    {
        _startup.SetLoadingUIState(LoadingUIState.AR);
        _world.Application.Preferences.SetString(StartupController.WhileStartingARKey, "WAKING THE CAMERA");
        // Storing a new text does not touch the bar by itself; it is read on the next
        // SetLoadingUIState, even if the stage stays the same.
        Assert.Equal("STARTING AR", _bar.Text);

        _startup.SetLoadingUIState(LoadingUIState.AR);
        Assert.Equal("WAKING THE CAMERA", _bar.Text);

        // A value outside the handled stages is still stored in State, but the bar keeps the text
        // of the stage before.
        _startup.SetLoadingUIState((LoadingUIState)7);
        Assert.Equal(((LoadingUIState)7, "WAKING THE CAMERA"), (_startup.State, _bar.Text));
    }

    [Fact]
    public void TheScreenShowsFromTheFirstFrameOpensOnInitialiseAndClosesOnlyWhenOpen()
    {
        var (opened, closed) = (0, 0);
        _startup.OnStartupUIOpened.AddListener(() => opened++);
        _startup.OnStartupUIClosed.AddListener(() => closed++);
        // Nothing has been opened yet, so this call must not raise the closed event.
        _startup.HideStartupUI();
        Assert.Equal(0, closed);

        _world.Tick(1f / 60f);
        // An active screen is not yet an open one: the first frame only makes it visible, while
        // IsShowingStartup changes when it is opened.
        Assert.True(_screen.ActiveSelf);
        Assert.False(_startup.IsShowingStartup);

        _startup.Initialize();
        // Initialize has already opened the screen, so this call must not raise the event again
        // and the count stays at 1.
        _startup.ShowStartupUI();
        Assert.Equal((1, true), (opened, _startup.IsInitialized));

        _startup.HideStartupUI();
        // The second call finds the screen closed, so the closed event is raised once for the two
        // calls.
        _startup.HideStartupUI();
        Assert.Equal((1, false, false), (closed, _startup.IsShowingStartup, _screen.ActiveSelf));
    }

    [Fact]
    public void ProgressGoesToTheBar()
    {
        // This stage counts items, so progress of 2 out of 4 appears after the text as "2 of 4"; a
        // percentage stage would not suit the expected text.
        _startup.SetLoadingUIState(LoadingUIState.Collections);
        _startup.SetProgress(0.5f, 2, 4);
        Assert.Equal((0.5f, "LOADING CONTENT 2 of 4"), (_bar.TotalProgress, _bar.DisplayText));
        // The item counts may be left out, and the bar still takes over the new total.
        _startup.SetProgress(0.75f);
        Assert.Equal(0.75f, _bar.TotalProgress);
    }

    /// <summary>
    /// xUnit creates and disposes the class for each test, so each has its own temporary folder and
    /// none is left behind.
    /// </summary>
    public void Dispose() => _folder.Dispose();
}
