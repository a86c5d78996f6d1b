/*
 * Checks the browser controller together with the content it displays, and the separate
 * instructions and working controllers. The browser tests use a CollectionWorld, load AppData into
 * it, set the controller up and then tick so that panels can settle before they are read. The last
 * two tests build their controllers by hand in a UiWorld, assigning the panels before the
 * controller starts. IsShown decides throughout the status panel tests whether a panel counts as
 * visible.
 */
using Korvane.Data;
using Korvane.Engine;
using Korvane.Testing;
using Korvane.UI;

namespace Korvane.Tests.UI;

/// <summary>
/// The browser controller: when the browser is offered and loaded, opening and closing it, and
/// which of the camera view's status panels shows for what the content and AR managers report.
/// Also the stand-alone instructions and working controllers.
/// </summary>
public sealed class BrowserControllerTests
{
    /// <summary>
    /// The last two columns are the expected results: whether the browser is loaded, and whether
    /// its menu button shows. They differ in the last row, where the browser opens at start-up but
    /// offers no button.
    /// </summary>
    [Theory]
    [InlineData(false, false, "pub", false, false)]
    [InlineData(false, false, "dev", true, true)]     // development mode offers the browser whatever the settings
    [InlineData(true, false, "pub", true, true)]
    [InlineData(false, true, "pub", true, false)]     // opened at start-up only: no button
    public void The_browser_is_loaded_and_its_button_shown_as_the_settings_and_the_server_mode_say(
        bool showButton, bool showAtStartup, string serverMode, bool loaded, bool button)
    {
        var world = new CollectionWorld(serverMode);
        var data = new AppData { Augmentations = { CollectionWorld.Augmentation("a") } };
        world.App.HandleDataLoaded(data);
        world.Content.HandleDataLoaded(data);
        world.Browser.SetupController(showButton, showAtStartup, true, true);
        var menu = new SceneObject("Menu", world.World);
        // The button is hidden before loading, so if it is active at the end, the controller has
        // shown it.
        world.Browser.MenuButton = menu;
        world.Browser.HideMenuButton();
        var opened = 0;
        world.Browser.OnBrowserOpened.AddListener(() => opened++);

        world.Browser.LoadBrowser(false, false, true);
        world.Browser.HandleAppStarted();
        // Opening is requested in each row. When the browser has not been loaded the request must
        // have no effect: it stays closed and raises no event.
        world.Browser.ActivateBrowser(true);
        world.Tick(10);

        Assert.Equal(loaded, world.Browser.IsBrowserLoaded);
        Assert.Equal(loaded, world.Browser.IsLoaded);
        // The data holds one augmentation, so a loaded browser lists one entry and one that is not
        // loaded lists none.
        Assert.Equal(loaded ? 1 : 0, world.List.AugmentationUIs.Count);
        Assert.Equal(button, menu.ActiveSelf);
        Assert.Equal(loaded, world.Browser.IsBrowserOpen);
        Assert.Equal(loaded ? 1 : 0, opened);
        Assert.Equal(loaded, world.Browser.BrowserUI!.GetComponent<PanelController>()!.IsOn);
    }

    [Fact]
    public void Opening_and_closing_raise_their_events_once_for_each_change_and_refresh_the_list()
    {
        var world = new CollectionWorld();
        // This augmentation is not to be listed before it has been seen, so its entry starts
        // inactive. After it is marked as seen, the entry must be active once the browser is
        // shown.
        world.Load(new AppData { Augmentations = { CollectionWorld.Augmentation("a", showItemBeforeSeen: false) } });
        var events = new List<string>();
        world.Browser.OnBrowserOpened.AddListener(() => events.Add("opened"));
        world.Browser.OnBrowserClosed.AddListener(() => events.Add("closed"));
        var item = world.Content.GetAugmentationBehaviour("a")!;
        Assert.False(world.Entry("a").SceneObject.ActiveSelf);
        world.Seen(item);

        world.Browser.ShowBrowser();
        // The repeated ShowBrowser and HideBrowser calls change nothing, so the list must still
        // hold one "opened" and one "closed".
        world.Browser.ShowBrowser();
        Assert.True(world.Entry("a").SceneObject.ActiveSelf);
        world.Browser.HideBrowser();
        world.Browser.HideBrowser();

        Assert.Equal(["opened", "closed"], events);
    }

    /// <summary>
    /// The last two columns say whether the searching hint and the augmentation panel show. Turning
    /// off the augmentation panel alone leaves neither visible. Only with both status panels off
    /// does the hint stay.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, true)]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, true, false)]   // both status panels off: the searching hint stays
    public void The_panel_of_the_current_augmentation_shows_as_the_settings_say(bool showAugmentationUI, bool showTargetsetUI, bool searching, bool panel)
    {
        var world = new CollectionWorld();
        world.Load(new AppData { Augmentations = { CollectionWorld.Augmentation("a") } });
        // The setup follows the loading so that the values of the row are the ones in force when
        // the augmentation is set.
        world.Browser.SetupController(true, false, showAugmentationUI, showTargetsetUI);
        var item = world.Content.GetAugmentationBehaviour("a")!;
        using var log = new LogCapture();

        world.Browser.SetAugmentationUI(item);
        world.Tick(10);

        Assert.Contains("[ContentManager] SetAugmentationUI: a", log.Lines);
        Assert.Equal(searching, IsShown(world.Browser.SearchingUI));
        Assert.Equal(panel, IsShown(world.Browser.AugmentationUI));
        Assert.False(IsShown(world.Browser.TargetsetUI));
        var status = world.Browser.AugmentationUI!.GetComponent<AugmentationUI>()!;
        // The panel is given its augmentation and title in each row, even where the settings keep
        // it hidden.
        Assert.Same(item, status.Augmentation);
        Assert.Equal("a", status.TitleText!.Content);
    }

    [Fact]
    public void With_nothing_anchored_and_no_set_enabled_only_the_searching_hint_shows()
    {
        var world = new CollectionWorld();
        world.Load(new AppData { Augmentations = { CollectionWorld.Augmentation("a") } });
        // The panel is first set by hand. Refreshing then works out the state anew, and as nothing
        // is anchored the searching hint replaces it.
        world.Browser.SetAugmentationUI(world.Content.GetAugmentationBehaviour("a"));
        world.Tick(10);

        world.Browser.UpdateNavbarUI();
        world.Tick(10);

        Assert.True(IsShown(world.Browser.SearchingUI));
        Assert.False(IsShown(world.Browser.AugmentationUI));
        Assert.False(IsShown(world.Browser.TargetsetUI));
    }

    [Fact]
    public void Anchored_content_takes_the_panel_when_the_view_is_refreshed()
    {
        var world = new CollectionWorld();
        // Two augmentations are loaded and the second is anchored, so the panel must pick the
        // anchored one and not merely the first.
        world.Load(new AppData { Augmentations = { CollectionWorld.Augmentation("a"), CollectionWorld.Augmentation("b") } });
        var b = world.Content.GetAugmentationBehaviour("b")!;
        b.SetAnchor(new SceneObject("Print", world.World), 0f, 0f, immediate: true);
        b.EnableInstance();
        world.Tick(5);

        world.Browser.UpdateNavbarUI();
        world.Tick(10);

        Assert.False(IsShown(world.Browser.SearchingUI));
        Assert.True(IsShown(world.Browser.AugmentationUI));
        Assert.Same(b, world.Browser.AugmentationUI!.GetComponent<AugmentationUI>()!.Augmentation);
    }

    [Fact]
    public void Instructions_open_and_close_their_cards_and_the_on_boarding_always_says_it_closed()
    {
        var world = new UiWorld();
        var controller = new SceneObject("Instructions", world.World).AddComponent<InstructionsController>();
        var overlay = world.Rect("Overlay", 100f, 100f).SceneObject;
        var card = world.Rect("Card", 50f, 50f, overlay).SceneObject.AddComponent<InstructionsUI>();
        // Without a time-out the card stays until it is closed, so the closing event can only come
        // from the Escape key.
        card.ShowDuration = 0f;
        var navbar = world.Rect("Navbar", 100f, 20f).SceneObject;
        controller.InstructionsUI = overlay;
        controller.NavbarUI = navbar;
        var events = new List<string>();
        controller.OnOnboardingClosed.AddListener(() => events.Add("onboarding closed"));
        controller.OnInstructionsOpened.AddListener(() => events.Add("instructions opened"));
        controller.OnInstructionsClosed.AddListener(() => events.Add("instructions closed"));
        // The overlay and the bar are assigned first because Initialize works on them: it collects
        // the cards found under the overlay and hides both objects.
        controller.Initialize();
        Assert.Equal([card], controller.Instructions);
        Assert.False(overlay.ActiveSelf);
        Assert.False(navbar.ActiveSelf);
        using var log = new LogCapture();

        // The on-boarding was not opened, but its closing is announced all the same, so code
        // waiting for that event can carry on.
        controller.HideOnBoarding();
        controller.ShowNavbarUI();
        // The second call finds the bar already showing and logs nothing, which the check for a
        // single line below relies on.
        controller.ShowNavbarUI();
        controller.ShowInstructions();
        Assert.True(card.IsOn);
        Assert.True(overlay.ActiveSelf);
        new ScriptedPointer(world.World).PressKey(Key.Escape);

        Assert.Equal(["onboarding closed", "instructions opened", "instructions closed"], events);
        Assert.Single(log.Lines, l => l == "[InstructionController] ShowNavbarUI");
        Assert.True(navbar.ActiveSelf);
        Assert.False(card.IsOn);
        Assert.False(controller.IsInstructionsShowing);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_working_indicator_shows_its_bar_only_when_asked_and_reports_each_change_once(bool showProgressBar)
    {
        var world = new UiWorld();
        var panel = world.Rect("Working", 200f, 100f).SceneObject;
        var bar = UIFactory.CreateProgressBar(panel.Transform);
        var working = new SceneObject("Working Controller", world.World).AddComponent<WorkingController>();
        working.WorkingUI = panel;
        working.ProgressBar = bar;
        working.ShowProgressBar = showProgressBar;
        // One tick lets the controller start and hide its panel. The listeners are added after it,
        // so that first hiding is not counted among the changes.
        world.Tick();
        Assert.False(panel.ActiveSelf);
        var changes = new List<string>();
        working.OnWorkingUIOpened.AddListener(() => changes.Add("opened"));
        working.OnWorkingUIClosed.AddListener(() => changes.Add("closed"));

        working.ShowWorkingUI();
        working.SetText("SAVING");
        // The indicator is already showing, so activating it again must not announce a second
        // opening.
        working.ActivateWorkingUI(true);

        Assert.True(panel.ActiveSelf);
        Assert.True(working.IsWorkingShowing);
        // The setting governs the bar alone; the panel opens and the text is set in both rows.
        Assert.Equal(showProgressBar, bar.SceneObject.ActiveSelf);
        Assert.Equal("SAVING", bar.TextElement!.Content);
        working.HideWorkingUI();
        Assert.False(panel.ActiveSelf);
        Assert.Equal(["opened", "closed"], changes);
    }

    /// <summary>
    /// A panel with a PanelController counts as shown only while that controller is on, since its
    /// object may be active although the panel is closed. Without one, being active in the
    /// hierarchy is enough, and a missing panel counts as hidden.
    /// </summary>
    private static bool IsShown(SceneObject? panel) =>
        panel is not null && panel.ActiveInHierarchy && (panel.GetComponent<PanelController>() is not { } p || p.IsOn);
}
