/*
 * Exercises the application's top-level interface through an AppInterfaceWorld, which gives access
 * to the controller as UI, records what it announces in Events and names the visible panels in
 * ShownPanels. Each test builds its own world, calls the controller or clicks and presses keys as
 * a user would, lets simulated time pass with Wait or Tick, and then compares events, panels, log
 * lines or stored preferences. A world built with the defaults is already initialised with the
 * start-up screen open and Events empty, so an expected list holds just what the test caused. A
 * LogCapture has to be created before the calls whose lines are checked.
 */
using System.Globalization;
using System.Numerics;
using Korvane.Core;
using Korvane.Engine;
using Korvane.Testing;
using Korvane.UI;

namespace Korvane.Tests.UI;

/// <summary>The application's top-level panels: which one shows when, what each operation says, the stage texts, the back key and the time-outs.</summary>
public class AppUIControllerTests
{
    /// <summary>
    /// The panel and its flag differ at first: the start-up screen is visible from creation, but
    /// IsShowingStartup stays false until Initialize opens it. Opening it again afterwards raises
    /// nothing, because it already counts as showing.
    /// </summary>
    [Fact]
    public void Created_only_the_start_up_screen_shows_and_initialising_opens_it_once()
    {
        var ui = new AppInterfaceWorld(initialize: false);

        Assert.Equal(["startup"], ui.ShownPanels);
        Assert.Equal(1f, AppInterfaceWorld.Opacity(ui.UI.StartupUI!));
        Assert.False(ui.UI.IsShowingStartup || ui.UI.IsNavbarShowing || ui.UI.IsOnOboardingShowing || ui.UI.IsBirthdateShowing || ui.UI.IsInstructionsShowing || ui.UI.IsWorkingShowing);
        Assert.Empty(ui.Events);

        ui.UI.Initialize();
        Assert.True(ui.UI.IsInitialized && ui.UI.IsShowingStartup);
        // The four closings are announced although none of those panels was open, and they come
        // before the opening. The sequence is compared in order, so reordering the calls inside
        // Initialize breaks this.
        Assert.Equal(["birthdate closed", "instructions closed", "onboarding closed", "working closed", "startup opened"], ui.Events);

        ui.Events.Clear();
        ui.UI.ShowStartupUI();
        Assert.Empty(ui.Events);
    }

    /// <summary>
    /// Each row gives the operation, the panels left visible and the events raised, both lists
    /// joined with commas. Closings precede the opening. The navigation bar has no event of its
    /// own, the browser row leaves none of these panels visible, and instructions and the working
    /// indicator lie over the start-up screen instead of replacing it.
    /// </summary>
    [Theory]
    [InlineData("ShowOnBoarding", "onboarding", "birthdate closed,instructions closed,working closed,startup closed,onboarding opened")]
    [InlineData("ShowBirthdate", "birthdate", "onboarding closed,instructions closed,working closed,startup closed,birthdate opened")]
    [InlineData("ShowNavbarUI", "navbar", "instructions closed,birthdate closed,onboarding closed,working closed,startup closed")]
    [InlineData("ShowBrowser", "", "birthdate closed,instructions closed,working closed,startup closed")]
    [InlineData("ShowInstructions", "startup,instructions", "instructions opened")]
    [InlineData("ShowWorkingUI", "startup,working", "working opened")]
    public void Each_show_opens_its_panel_and_closes_the_others_it_excludes(string operation, string shown, string events)
    {
        var ui = new AppInterfaceWorld();

        // The operation is looked up by name, and Type.EmptyTypes picks the overload without
        // parameters. Renaming a method on the controller therefore fails here at run time, not
        // when compiling.
        typeof(AppUIController).GetMethod(operation, Type.EmptyTypes)!.Invoke(ui.UI, null);
        // A second passes before the panels are read, because the opacity check below expects the
        // value a panel ends on, not one part way through a change.
        ui.Wait(1.0);

        Assert.Equal(events.Split(','), ui.Events);
        // Splitting an empty string yields one empty entry, not an empty array, so the row that
        // shows nothing needs its own case.
        Assert.Equal(shown.Length == 0 ? [] : shown.Split(','), ui.ShownPanels);
        Assert.Equal(shown.Contains("startup", StringComparison.Ordinal), ui.UI.IsShowingStartup);
        // A panel that is not shown must also have faded out completely. Only those of the four
        // that this row leaves hidden are checked.
        foreach (var hidden in new[] { ui.UI.NavbarUI!, ui.UI.OnBoardingUI!, ui.UI.BirthdateUI!, ui.UI.WorkingUI! }.Where(p => !AppInterfaceWorld.Shown(p)))
        {
            Assert.Equal(0f, AppInterfaceWorld.Opacity(hidden));
        }
    }

    /// <summary>
    /// Two behaviours are kept apart here: instructions, on-boarding, birth date and working
    /// indicator announce and log a closing even when they were not open, while the navigation bar
    /// and the start-up screen stay silent.
    /// </summary>
    [Fact]
    public void Closing_what_is_not_open_says_so_for_the_prompts_and_changes_nothing_for_the_screens()
    {
        var ui = new AppInterfaceWorld(initialize: false);
        using var log = new LogCapture();

        ui.UI.HideInstructions();
        ui.UI.HideOnBoarding();
        ui.UI.HideBirthdate();
        ui.UI.HideWorkingUI();
        ui.UI.HideNavbarUI();
        ui.UI.HideStartupUI();

        Assert.Equal(["instructions closed", "onboarding closed", "birthdate closed", "working closed"], ui.Events);
        Assert.Equal(
            ["[InstructionController] HideInstructions", "[InstructionController] HideOnBoarding", "[InstructionController] HideBirthdate", "HideWorkingUI"],
            log.Lines);
        // The start-up panel survives HideStartupUI because, before Initialize, the controller
        // does not yet count it as showing.
        Assert.Equal(["startup"], ui.ShownPanels);
    }

    /// <summary>
    /// Unlike the Show operations, the Activate operations close no other panel and raise no event,
    /// so several panels can be up together. The second ActivateBirthdate(true) repeats a state
    /// already reached and must have no effect.
    /// </summary>
    [Fact]
    public void Activating_switches_one_panel_alone_and_only_when_it_changes()
    {
        var ui = new AppInterfaceWorld();

        ui.UI.ActivateOnBoarding(true);
        ui.UI.ActivateBirthdate(true);
        ui.UI.ActivateNavbar(true);
        ui.UI.ActivateBirthdate(true);
        ui.Wait(1.0);

        Assert.Empty(ui.Events);
        // ShownPanels reports in a fixed order, not in the order of activation: the navigation bar
        // was activated last but is listed second.
        Assert.Equal(["startup", "navbar", "onboarding", "birthdate"], ui.ShownPanels);
        Assert.True(ui.UI.IsOnOboardingShowing && ui.UI.IsBirthdateShowing && ui.UI.IsNavbarShowing);

        ui.UI.ActivateBirthdate(false);
        ui.Wait(1.0);
        Assert.Equal(["startup", "navbar", "onboarding"], ui.ShownPanels);
    }

    [Fact]
    public void Shown_instruction_cards_take_the_configured_time_out_untimed_ones_stay_untimed_and_inactive_ones_stay_hidden()
    {
        // The null! values are placeholders. The callback below assigns all three while the world
        // is being built, before any assertion reads them.
        InstructionsUI untimed = null!, timed = null!, inactive = null!;
        var ui = new AppInterfaceWorld(before: world =>
        {
            var overlay = world.Find(AppInterface.CanvasName)!.Transform.Find("Safe Area/Instructions UI")!;
            untimed = Card(overlay, "Untimed", 0f);
            timed = Card(overlay, "Timed", 2f);
            inactive = Card(overlay, "Inactive", 2f);
            inactive.SceneObject.SetActive(false);
        });
        // The configured 8 seconds replace the 2 seconds that the timed card was created with. A
        // duration of 0 means no time-out and is left as it is, which the three assertions after
        // ShowInstructions check.
        ui.UI.SetupController(8f, showWorkingProgressBar: false);

        ui.UI.ShowInstructions();
        Assert.Equal((true, 0f), (untimed.IsOn, untimed.ShowDuration));
        Assert.Equal((true, 8f), (timed.IsOn, timed.ShowDuration));
        Assert.Equal((true, 8f), (ui.Card.IsOn, ui.Card.ShowDuration));
        // A card whose object is inactive is passed over when the instructions are shown.
        Assert.False(inactive.IsOn);

        // An untimed card keeps the overlay up after the timed ones have gone.
        ui.Wait(9.0);
        // Nine seconds have passed, one more than the configured eight, so the timed card is gone
        // while the untimed one still holds the overlay open.
        Assert.False(timed.IsOn);
        Assert.True(untimed.IsOn && ui.UI.IsInstructionsShowing);

        // This card is activated and shown directly, not through the controller. HideInstructions
        // must still turn it off along with the others.
        inactive.SceneObject.SetActive(true);
        inactive.Show();
        ui.UI.HideInstructions();
        Assert.False(untimed.IsOn || inactive.IsOn || ui.UI.IsInstructionsShowing);

        // Cards without a panel switch themselves off when they hide or time out; they show again all the same.
        Assert.False(timed.SceneObject.ActiveSelf || untimed.SceneObject.ActiveSelf);
        // The card passed over at the first showing takes part now, since it has meanwhile been
        // activated, shown and hidden like the rest. Being switched off by its own hiding must not
        // be mistaken for being inactive from outside.
        ui.UI.ShowInstructions();
        Assert.True(timed.IsOn && untimed.IsOn && inactive.IsOn);
    }

    /// <summary>
    /// No call closes the instructions here: the overlay has to follow its cards. With a time-out
    /// of 3 seconds, it is still open at 2.9 and is checked again at 2.9 + 1.5 = 4.4, which leaves
    /// time for the card to fade.
    /// </summary>
    [Fact]
    public void Timed_instructions_close_their_overlay_once_they_have_timed_out()
    {
        var ui = new AppInterfaceWorld();
        using var log = new LogCapture();
        ui.UI.SetupController(3f, showWorkingProgressBar: false);

        ui.UI.ShowInstructions();
        ui.Wait(2.9);
        Assert.True(ui.UI.IsInstructionsShowing && ui.Card.IsOn);
        // Full opacity just before the limit shows that the fade does not begin early.
        Assert.Equal(1f, AppInterfaceWorld.Opacity(ui.Card.SceneObject));

        ui.Wait(1.5);
        Assert.False(ui.UI.IsInstructionsShowing);
        Assert.Equal(0f, AppInterfaceWorld.Opacity(ui.Card.SceneObject));
        Assert.Equal(["instructions opened", "instructions closed"], ui.Events);
        Assert.Contains("[AppUIController] The instructions timed out", log.Lines);

        // Shown again, they time out again.
        ui.UI.ShowInstructions();
        // One second into the second showing both are still on, so the time-out that has already
        // run does not cut the new showing short.
        ui.Wait(1.0);
        Assert.True(ui.UI.IsInstructionsShowing && ui.Card.IsOn);
    }

    /// <summary>
    /// A row without a key expects the default text. The first four stages append the fraction, 0.4
    /// becoming 40%, and the last three kinds append the count, 1 of 3. The two rows with a key
    /// show a stored preference replacing the text but not the form of the progress.
    /// </summary>
    [Theory]
    [InlineData(LoadingUIState.AppData, null, null, "CHECKING FOR UPDATES 40%")]
    [InlineData(LoadingUIState.Controllers, "while_getting_appdata", "LOOKING FOR NEWS", "LOOKING FOR NEWS 40%")]
    [InlineData(LoadingUIState.AR, null, null, "STARTING AR 40%")]
    [InlineData(LoadingUIState.Content, null, null, "LOADING CONTENT 40%")]
    [InlineData(LoadingUIState.Scenes, null, null, "LOADING SCENES 1 of 3")]
    [InlineData(LoadingUIState.Collections, null, null, "LOADING CONTENT 1 of 3")]
    [InlineData(LoadingUIState.Augmentations, null, null, "UPDATING CONTENT 1 of 3")]
    [InlineData(LoadingUIState.Augmentations, "while_loading_bundles", "DOWNLOADING", "DOWNLOADING 1 of 3")]
    public void The_start_up_stage_reads_its_text_from_the_preferences_in_its_mode(LoadingUIState state, string? key, string? stored, string shown)
    {
        var ui = new AppInterfaceWorld();
        // The preference is stored after the world has been initialised, so the text must be
        // looked up when the stage is set or reported and not kept from start-up.
        if (key is not null)
        {
            ui.World.Application.Preferences.SetString(key, stored!);
        }

        // The screen is hidden first so that the last assertion means something: setting the stage
        // and its progress has to bring it back.
        ui.UI.HideStartupUI();
        ui.UI.SetLoadingUIState(state);
        ui.UI.SetStartupProgress(0.4f, 1, 3);

        Assert.Equal(state, ui.UI.State);
        Assert.Equal(shown, ui.UI.StartupProgressBar!.TextElement!.Content);
        // The bar takes the fraction in each row, including those whose text shows a count
        // instead.
        Assert.Equal(0.4f, ui.UI.StartupProgressBar.TotalProgress);
        Assert.Equal(ui.World.Application.Identity.Version, ui.UI.VersionText!.Content);
        Assert.True(ui.UI.IsShowingStartup);
    }

    /// <summary>
    /// Each press closes one thing. With both open, the first Escape takes the instructions and
    /// leaves the on-boarding, and the second takes the on-boarding.
    /// </summary>
    [Fact]
    public void The_back_key_closes_the_instructions_first_then_the_on_boarding_for_good()
    {
        var ui = new AppInterfaceWorld();
        ui.UI.ShowOnBoarding();
        ui.UI.ShowInstructions();
        Assert.True(ui.UI.TakesBackKey);

        ui.Pointer.PressKey(Key.Escape);
        Assert.False(ui.UI.IsInstructionsShowing);
        Assert.True(ui.UI.IsOnOboardingShowing);
        // The default passed to GetInt is 1, so 1 here means that closing the instructions has not
        // marked the on-boarding as seen. The 0 after the second press can only come from a stored
        // value.
        Assert.Equal(1, ui.World.Application.Preferences.GetInt(AppManager.ShowFirstTimeKey, 1));

        ui.Pointer.PressKey(Key.Escape);
        Assert.False(ui.UI.IsOnOboardingShowing);
        Assert.Equal(0, ui.World.Application.Preferences.GetInt(AppManager.ShowFirstTimeKey, 1));
        // With nothing left to close, the controller gives up the back key.
        Assert.False(ui.UI.TakesBackKey);
    }

    /// <summary>
    /// Both ways of tapping must have the same lasting effect: the panel closes, its event is
    /// raised and the first-time preference is stored as 0.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_on_the_on_boarding_closes_it_for_good(bool onTheButton)
    {
        var ui = new AppInterfaceWorld();
        ui.UI.ShowOnBoarding();
        ui.Wait(1.0);

        if (onTheButton)
        {
            // The panel's own object is excluded from the search, and Single then requires exactly
            // one other button inside it.
            var button = ui.UI.OnBoardingUI!.GetComponentsInChildren<Button>().Single(b => b.SceneObject != ui.UI.OnBoardingUI);
            ui.Click(button);
        }
        else
        {
            // A plain screen position is clicked instead of a control, so the tap has to be taken
            // by the panel itself.
            ui.Click(new Vector2(20f, 700f));
        }

        Assert.False(ui.UI.IsOnOboardingShowing);
        Assert.Contains("onboarding closed", ui.Events);
        Assert.Equal(0, ui.World.Application.Preferences.GetInt(AppManager.ShowFirstTimeKey, 1));
    }

    /// <summary>
    /// Today is pinned to 2024-05-20, and a null gate marks a date that must be refused. Born today
    /// gives age 0 and 2024-05-23 lies in the future, so both are refused. 2004-05-20 gives 20.
    /// 2011-05-20 gives exactly 13, which still falls under "13 or under". 2014-05-21 gives 9,
    /// because the tenth birthday is tomorrow.
    /// </summary>
    [Theory]
    [InlineData("2024-05-20", null)]
    [InlineData("2024-05-23", null)]
    [InlineData("2004-05-20", "over 13")]
    [InlineData("2011-05-20", "13 or under")]
    [InlineData("2014-05-21", "13 or under")]
    public void The_birth_date_is_taken_only_when_it_gives_an_age_and_the_age_gate_follows_it(string chosen, string? gate)
    {
        var today = new DateTime(2024, 5, 20, 0, 0, 0, DateTimeKind.Unspecified);
        var date = DateTime.ParseExact(chosen, "yyyy-MM-dd", CultureInfo.InvariantCulture);
        // The picker and the panel each have their own Today, and both are pinned to the same day.
        // If one followed the real clock, the results would change as time passes.
        var ui = new AppInterfaceWorld(before: world => world.FindFirst<DatePicker>(includeInactive: true)!.Today = () => today);
        using var log = new LogCapture();
        var panel = ui.Birthdate;
        panel.Today = () => today;
        var ages = new List<int>();
        panel.OnBirthdateGiven.AddListener(ages.Add);
        ui.UI.ShowBirthdate();
        ui.Wait(1.0);

        panel.Picker!.SetDate(date);
        ui.Wait(1.0);
        // The picker accepts every date of the rows, even the future one, so a refusal comes from
        // Submit and not from the selection.
        Assert.Equal(date, panel.Picker.SelectedDate);
        var taken = panel.Submit();

        var stored = ui.World.Application.Preferences.GetString(Initializable.BirthDateKey, "none");
        Assert.Equal(gate is not null, taken);
        if (taken)
        {
            Assert.Equal(chosen, stored);
            Assert.Equal([BirthDate.Age(date, today)], ages);
            Assert.False(ui.UI.IsBirthdateShowing);
            Assert.False(panel.ErrorText!.SceneObject.ActiveSelf);
            Assert.Contains("[BirthdateUI] Birth date given; age gate: " + gate, log.Lines);
            // The log may name the age gate but must not contain the birth date itself.
            Assert.DoesNotContain(log.Lines, l => l.Contains(chosen, StringComparison.Ordinal));
        }
        else
        {
            // "none" is the default given to GetString above, so reading it back shows that a
            // refused date was not stored.
            Assert.Equal("none", stored);
            Assert.True(ui.UI.IsBirthdateShowing);
            Assert.True(panel.ErrorText!.SceneObject.ActiveInHierarchy);
            Assert.Equal(BirthdatePanel.NoAgeMessage, panel.ErrorText.Content);

            // Turning a wheel clears what was said.
            panel.Picker.SetDate(new DateTime(2001, 2, 3, 0, 0, 0, DateTimeKind.Unspecified));
            ui.Wait(1.0);
            Assert.False(panel.ErrorText.SceneObject.ActiveSelf);
        }
    }

    /// <summary>
    /// Each button is pressed twice, first with no listener and then with one, because the log
    /// differs: an unanswered press adds a second line saying so.
    /// </summary>
    [Theory]
    [InlineData("collection")]
    [InlineData("photo")]
    [InlineData("video")]
    [InlineData("code scan")]
    public void Each_navigation_button_raises_its_event_and_says_so(string button)
    {
        var ui = new AppInterfaceWorld();
        ui.UI.ShowNavbarUI();
        ui.Wait(1.0);
        var bar = ui.Navbar;
        var (target, pressed) = button switch
        {
            "collection" => (bar.CollectionButton!, bar.OnCollectionPressed),
            "photo" => (bar.PhotoButton!, bar.OnPhotoPressed),
            "video" => (bar.VideoButton!, bar.OnVideoPressed),
            _ => (bar.QrCodeButton!, bar.OnQrCodePressed),
        };
        var count = 0;
        using var log = new LogCapture();

        ui.Click(target);
        Assert.Equal(
            [$"[NavigationBar] The {button} button was pressed", $"[NavigationBar] Nothing in this build answers the {button} button yet"],
            log.Lines);

        pressed.AddListener(() => count++);
        ui.Click(target);
        Assert.Equal(1, count);
        // Lines add up over the whole capture: two from the unanswered press and one from the
        // answered press make three.
        Assert.Equal(3, log.Lines.Count());
    }

    /// <summary>
    /// The help button works as a switch, opening on one press and closing on the next. The third
    /// press opens the instructions again so that the card's own button can be tried.
    /// </summary>
    [Fact]
    public void The_help_button_opens_and_closes_the_instructions_and_the_card_closes_them()
    {
        var ui = new AppInterfaceWorld();
        ui.UI.ShowNavbarUI();
        ui.Wait(1.0);

        ui.Click(ui.Navbar.InstructionsButton!);
        Assert.True(ui.UI.IsInstructionsShowing);
        ui.Click(ui.Navbar.InstructionsButton!);
        Assert.False(ui.UI.IsInstructionsShowing);

        ui.Click(ui.Navbar.InstructionsButton!);
        ui.Wait(0.5);
        // Single also checks that the card holds exactly one button, its close button.
        var close = ui.Card.SceneObject.GetComponentsInChildren<Button>().Single();
        ui.Click(close);
        Assert.False(ui.UI.IsInstructionsShowing);
        Assert.True(ui.UI.IsNavbarShowing);
    }

    [Fact]
    public void Ten_taps_on_the_start_up_mark_reach_the_tap_count()
    {
        var ui = new AppInterfaceWorld();
        var mark = ui.UI.StartupUI!.GetComponentInChildren<TapCounter>()!;
        for (var i = 0; i < 10; i++)
        {
            ui.Click(mark);
        }

        // Ten taps give one event, so they are counted together and not announced one by one.
        Assert.Equal(["tap count"], ui.Events);
    }

    /// <summary>
    /// In the default configuration the bar is hidden but the text stays visible, so the text must
    /// not depend on the bar's object being active.
    /// </summary>
    [Fact]
    public void The_working_indicator_shows_its_bar_only_when_configured_and_its_text_in_each_mode()
    {
        var ui = new AppInterfaceWorld();
        var bar = ui.UI.WorkingProgressBar!;

        ui.UI.ShowWorkingUI();
        Assert.True(ui.UI.IsWorkingShowing);
        Assert.False(bar.ProgressBarGO!.ActiveSelf);
        Assert.Equal("PLEASE WAIT", bar.TextElement!.Content);
        Assert.True(bar.TextElement.SceneObject.ActiveInHierarchy);

        ui.UI.SetWorkingText("SAVING");
        Assert.Equal("SAVING", bar.TextElement.Content);
        // In percentage mode the progress is appended to the given text: 0.5 becomes "SAVING 50%".
        ui.UI.SetWorkingTextMode(ProgressBarTextMode.ShowPercentageProgress, "SAVING");
        ui.UI.SetWorkingProgress(0.5f);
        Assert.Equal("SAVING 50%", bar.TextElement.Content);

        // The indicator is closed before the configuration changes and opened afterwards, so the
        // new setting is checked on a fresh showing.
        ui.UI.HideWorkingUI();
        ui.UI.SetupController(5f, showWorkingProgressBar: true);
        ui.UI.ShowWorkingUI();
        Assert.True(bar.ProgressBarGO.ActiveSelf);
        Assert.Equal(["working opened", "working closed", "working opened"], ui.Events);
    }

    [Fact]
    public void A_resized_window_lays_the_interface_out_again_and_a_zero_sized_one_changes_nothing()
    {
        var ui = new AppInterfaceWorld(1280, 720);
        ui.UI.ShowNavbarUI();
        ui.Wait(1.0);
        var canvas = ui.World.Find(AppInterface.CanvasName)!.GetComponent<CanvasScaler>()!;
        var navbar = AppInterfaceWorld.ScreenRect(ui.Navbar);
        // Both expected scales equal the shorter side of the window divided by 900: 720 / 900 =
        // 0.8 here and 540 / 900 = 0.6 after the resize.
        Assert.Equal(0.8f, canvas.ScaleFactor, 1e-4f);
        AssertSpans(navbar, 1280f, 720f, AppInterface.NavbarHeight * 0.8f);

        ui.World.Screen.Resize(540, 960);
        ui.Tick();
        navbar = AppInterfaceWorld.ScreenRect(ui.Navbar);
        var startup = AppInterfaceWorld.ScreenRect(ui.UI.StartupProgressBar!);
        Assert.Equal(0.6f, canvas.ScaleFactor, 1e-4f);
        AssertSpans(navbar, 540f, 960f, AppInterface.NavbarHeight * 0.6f);
        // The progress bar stays centred, 270 being half of 540, and its 440 units become 440 ×
        // 0.6 = 264 pixels.
        Assert.Equal(270f, startup.Center.X, 0.5f);
        Assert.Equal(440f * 0.6f, startup.Width, 0.5f);
        var shutter = AppInterfaceWorld.ScreenRect(ui.Navbar.PhotoButton!);
        Assert.Equal(270f, shutter.Center.X, 0.5f);

        // The layout is recorded before the window shrinks to nothing. The comparison after three
        // ticks allows no tolerance, since the last usable layout must be kept exactly.
        var before = (canvas.ScaleFactor, AppInterfaceWorld.ScreenRect(ui.Navbar), AppInterfaceWorld.ScreenRect(ui.Navbar.PhotoButton!));
        ui.World.Screen.Resize(0, 0);
        ui.Tick(3);
        Assert.Equal(before, (canvas.ScaleFactor, AppInterfaceWorld.ScreenRect(ui.Navbar), AppInterfaceWorld.ScreenRect(ui.Navbar.PhotoButton!)));
    }

    [Fact]
    public void The_panels_keep_clear_of_the_screen_s_system_bars()
    {
        var ui = new AppInterfaceWorld(1280, 720);
        ui.UI.ShowNavbarUI();
        ui.UI.ShowInstructions();
        ui.Wait(1.0);
        var navbar = AppInterfaceWorld.ScreenRect(ui.Navbar);
        var card = AppInterfaceWorld.ScreenRect(ui.Card);

        // The third inset applies to the top edge and the fourth to the bottom. They count in
        // screen pixels: although the canvas is scaled, the card moves down by the full 40 and the
        // navigation bar up by the full 60.
        ScreenController.Instance.SafeAreaInsets = new Padding(0f, 0f, 40f, 60f);
        ui.Tick();

        Assert.Equal(navbar.YMax - 60f, AppInterfaceWorld.ScreenRect(ui.Navbar).YMax, 0.5f);
        Assert.Equal(card.YMin + 40f, AppInterfaceWorld.ScreenRect(ui.Card).YMin, 0.5f);
        // The start-up background ignores the insets and still reaches the top edge of the screen.
        Assert.Equal(0f, AppInterfaceWorld.ScreenRect(ui.UI.StartupUI!.GetComponent<Image>()!).YMin, 0.5f);
    }

    /// <summary>
    /// Styles are checked on two paths: a sheet passed in when the interface is built, and another
    /// applied to panels that already exist.
    /// </summary>
    [Fact]
    public void The_application_s_style_sheet_restyles_every_panel()
    {
        var brand = new StyleSheetAsset([
            StyleBinding.OfColor("color_startup", Color.FromBytes(16, 32, 48)),
            StyleBinding.OfColor("color_accent1", Color.FromBytes(230, 90, 20)),
        ]);
        var ui = new AppInterfaceWorld(sheet: StyleSheetAsset.CreateDefault().WithOverrides(brand));

        Assert.Equal(Color.FromBytes(16, 32, 48), ui.UI.StartupUI!.GetComponent<Image>()!.Color);
        // The birth date panel is closed, so inactive objects have to be included in the search.
        // Its button must be styled all the same.
        var button = ui.UI.BirthdateUI!.GetComponentsInChildren<Button>(includeInactive: true).Single();
        Assert.Equal(Color.FromBytes(230, 90, 20), ((Image)button.TargetGraphic!).Color);

        var again = Color.FromBytes(0, 150, 90);
        StyleController.Shared(ui.World).ApplyStyles(StyleSheetAsset.CreateDefault().WithOverrides(new StyleSheetAsset([StyleBinding.OfColor("color_accent1", again)])));
        Assert.Equal(again, ((Image)button.TargetGraphic!).Color);
        // The same accent colour also fills the start-up progress bar, so one binding reaches
        // several panels.
        Assert.Equal(again, ui.UI.StartupProgressBar!.SliderElement!.FillRect!.SceneObject.GetComponent<Image>()!.Color);
    }

    /// <summary>A band across the whole width of the screen, at its bottom, of the given height.</summary>
    private static void AssertSpans(Rect band, float width, float bottom, float height)
    {
        // Screen positions grow downwards, so the lower edge of the band is YMax. Half a pixel is
        // allowed for rounding in the layout.
        Assert.Equal(0f, band.XMin, 0.5f);
        Assert.Equal(width, band.XMax, 0.5f);
        Assert.Equal(bottom, band.YMax, 0.5f);
        Assert.Equal(height, band.Height, 0.5f);
    }

    /// <summary>
    /// Builds a card without a panel controller under the overlay, so it shows and hides by
    /// switching its own object. A duration of 0 makes it untimed.
    /// </summary>
    private static InstructionsUI Card(Transform overlay, string name, float duration)
    {
        var rect = DefaultControls.CreateRect(name, overlay, new Vector2(100f, 40f));
        var card = rect.SceneObject.AddComponent<InstructionsUI>();
        card.ShowDuration = duration;
        return card;
    }
}
