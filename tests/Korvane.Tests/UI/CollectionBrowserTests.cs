/*
 * Drives a headless collection browser through its entries and buttons, then checks what the user
 * would see and what became of the content behind them. Each test builds a CollectionWorld, gives
 * it an AppData, acts on an entry and reads back active flags, names or content state. Data has to
 * reach the managers before the list is built, since the entries stand over the behaviours the
 * managers hold; Load keeps that order. Building a world also makes it World.Current and puts its
 * server settings on the shared RequestController.Instance, so a test works with the world it
 * built last.
 */
using Korvane.App;
using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Testing;
using Korvane.UI;

namespace Korvane.Tests.UI;

/// <summary>
/// The collection browser's list over real scenes, target sets and augmentations: which entries it
/// lists and how they read as the user finds content, groups of scenes, and what its entries'
/// actions do to the content and to the browser.
/// </summary>
public sealed class CollectionBrowserTests
{
    /// <summary>
    /// ShowInTrovary is required; after that, any one of seen, ShowItemBeforeSeen or "dev" mode is
    /// enough. The last row sets all three of those and still expects no listing, because
    /// ShowInTrovary is false.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, "pub", false)]    // never enabled, not shown before seen
    [InlineData(true, false, false, "dev", true)]     // development mode lists everything
    [InlineData(true, true, false, "pub", true)]      // seen
    [InlineData(true, false, true, "pub", true)]      // listed before it is seen
    [InlineData(false, true, true, "dev", false)]     // not meant for the collection at all
    public void An_augmentation_is_listed_when_meant_for_the_collection_and_seen_shown_early_or_in_development(
        bool showInTrovary, bool seen, bool showItemBeforeSeen, string serverMode, bool listed)
    {
        var world = new CollectionWorld(serverMode);
        var data = new AppData { Augmentations = { CollectionWorld.Augmentation("a", showItemBeforeSeen, showInTrovary: showInTrovary) } };
        world.App.HandleDataLoaded(data);
        world.Content.HandleDataLoaded(data);
        // The flag has to be written after the content manager has made the behaviour and before
        // the list is built. Load does both in one go and leaves no gap for it, so this test
        // spells the steps out.
        if (seen)
        {
            world.Seen(world.Content.GetAugmentationBehaviour("a")!);
        }

        world.Browser.SetupController(true, false, true, true);
        world.Browser.LoadBrowser(false, false, true);

        // Entry uses Single, which throws when nothing matches. An unlisted augmentation therefore
        // still has its entry, and being unlisted shows only as the entry's scene object being
        // inactive.
        var entry = world.Entry("a");
        Assert.Equal(listed, entry.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, false, false, true, false)]    // not seen: the "not found" mark, no picture
    [InlineData(false, true, false, false, true)]     // not seen but previewed: the picture, no mark either way
    [InlineData(true, false, true, false, true)]      // seen: the "found" mark and the picture
    public void An_entry_reads_as_found_once_its_content_was_enabled(bool seen, bool showImageBeforeSeen, bool found, bool notFound, bool picture)
    {
        var world = new CollectionWorld();
        world.Load(new AppData { Augmentations = { CollectionWorld.Augmentation("a", showImageBeforeSeen: showImageBeforeSeen) } });
        var item = world.Content.GetAugmentationBehaviour("a")!;
        if (seen)
        {
            world.Seen(item);
        }

        // Load built the list before the flag was set, so the entry is refreshed here to read the
        // new state.
        world.List.UpdateTrovary();

        var entry = world.Entry("a");
        // The two marks are checked separately because they are not opposites: the previewed row
        // expects both to be off.
        Assert.Equal(found, entry.EverTrackedGO!.ActiveSelf);
        Assert.Equal(notFound, entry.NeverTrackedGO!.ActiveSelf);
        Assert.Equal(picture, entry.TargetImage!.SceneObject.ActiveSelf);
        Assert.Equal("a", entry.TitleText!.Content);
        Assert.Equal("About a", entry.DescriptionText!.Content);
    }

    [Fact]
    public void Found_content_shows_as_found_the_next_time_the_list_is_refreshed()
    {
        var world = new CollectionWorld();
        world.Load(new AppData { Augmentations = { CollectionWorld.Augmentation("a") } });
        var item = world.Content.GetAugmentationBehaviour("a")!;
        Assert.True(world.Entry("a").NeverTrackedGO!.ActiveSelf);

        // Enabling completes: the content writes its "ever enabled" flag, the manager refreshes the view.
        item.EnableInstance();
        // Enabling may take several frames. The cap of 20 makes content that never finishes fail
        // at the assertion below instead of looping for ever.
        for (var i = 0; i < 20 && !item.IsEnabled; i++)
        {
            world.Tick();
        }

        Assert.True(item.IsEnabled);
        world.App.HandleContentEnabled(item);

        // The stored key joins the prefix to the scene object's name, so changing either one would
        // leave flags already saved under the old key unread.
        Assert.True(world.Preferences.GetInt("ever_enabled_" + item.SceneObject.Name, 0) == 1);
        Assert.True(world.Entry("a").EverTrackedGO!.ActiveSelf);
        Assert.False(world.Entry("a").NeverTrackedGO!.ActiveSelf);
    }

    [Fact]
    public void Scenes_of_one_group_are_reached_through_the_group_and_the_back_button_returns()
    {
        var world = new CollectionWorld();
        world.Load(new AppData { Scenes = { CollectionWorld.Scene("oak", "Forest"), CollectionWorld.Scene("lake"), CollectionWorld.Scene("pine", "Forest") } });

        // SceneUIs holds every scene in data order, grouped or not, while the group keeps its own
        // list of its two members. Grouping therefore changes which entries are on, not which
        // exist: at the top level only "lake", whose group is empty, is shown.
        Assert.Equal(["oak", "lake", "pine"], world.List.SceneUIs.Select(e => e.SceneObject.Name));
        var group = Assert.Single(world.List.GroupUIs);
        Assert.Equal("Forest", group.SceneObject.Name);
        Assert.Equal(["oak", "pine"], group.SceneUIs.Select(e => e.SceneObject.Name));
        Assert.Equal(["lake"], CollectionWorld.Shown(world.List.SceneUIs));
        Assert.True(group.SceneObject.ActiveSelf);
        Assert.False(world.List.BackButton!.SceneObject.ActiveSelf);

        // Opening the group swaps the view: its members come on, "lake" and the group's own entry
        // go off, and the back button appears. No frame is ticked before the checks, so the swap
        // has to happen within the click.
        group.EnableButton!.OnClick.Invoke();
        Assert.Equal(["oak", "pine"], CollectionWorld.Shown(world.List.SceneUIs));
        Assert.False(group.SceneObject.ActiveSelf);
        Assert.True(world.List.BackButton.SceneObject.ActiveSelf);

        world.List.BackButton.OnClick.Invoke();
        Assert.Equal(["lake"], CollectionWorld.Shown(world.List.SceneUIs));
        Assert.True(group.SceneObject.ActiveSelf);
        Assert.False(world.List.BackButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Loading_the_list_twice_builds_its_entries_once()
    {
        var world = new CollectionWorld();
        world.Load(new AppData { Scenes = { CollectionWorld.Scene("s") }, Augmentations = { CollectionWorld.Augmentation("a") } });

        // Load has already built these sections once, so this second call must find them and add
        // nothing.
        world.List.LoadTrovary(true, true, true);

        Assert.Single(world.List.SceneUIs);
        Assert.Single(world.List.AugmentationUIs);
        // The scene itself is searched as well as the list, inactive objects included, so a
        // duplicate that was switched off or dropped from AugmentationUIs would still be counted.
        // The filter keeps entries that hold an augmentation and sit directly under the list's
        // container.
        Assert.Single(world.World.FindAll<AugmentationUI>(includeInactive: true), e => e.Augmentation is not null && ReferenceEquals(e.Transform.Parent, world.List.AugmentationContainer));
    }

    [Fact]
    public void A_target_set_not_meant_for_the_collection_keeps_its_entry_switched_off_and_its_targets_read_as_not_found()
    {
        var world = new CollectionWorld();
        // The target inside is itself marked ShowInTrovary, so the entry being off can only come
        // from the set's own flag.
        var hidden = new CollectionDefinition { Id = "hidden", Name = "Hidden", ShowInTrovary = false, Targets = { new TargetDefinition { Id = "h1", Name = "H1", ShowInTrovary = true } } };
        var shown = new CollectionDefinition
        {
            Id = "pages",
            Name = "Pages",
            ShowInTrovary = true,
            Targets =
            {
                new TargetDefinition { Id = "p1", Name = "P1", ShowInTrovary = true, ImageFile = new FileDefinition("targets/p1.png") },
                new TargetDefinition { Id = "p2", Name = "P2", ShowInTrovary = false },
            },
        };
        world.Load(new AppData { Collections = { hidden, shown } }, scenes: false, targetSets: true, augmentations: false);

        Assert.Equal(["Hidden", "Pages"], world.List.TargetsetUIs.Select(e => e.SceneObject.Name));
        Assert.False(world.List.TargetsetUIs[0].SceneObject.ActiveSelf);
        var pages = world.List.TargetsetUIs[1];
        Assert.True(pages.SceneObject.ActiveSelf);
        // The two levels differ: the hidden set keeps an inactive entry, but the hidden target
        // "p2" gets none, which leaves "P1" alone in Targets.
        var target = Assert.Single(pages.Targets);
        Assert.Equal("P1", target.TitleText!.Content);

        // The set is not enabled: its page is neither offered for printing nor fetched.
        Assert.False(target.DownloadButton!.Interactable);
        // "p1" does name an image file, so the missing texture follows from the set's state and
        // not from a missing path.
        Assert.Null(target.TargetImage!.Texture);
        Assert.False(target.ImageObject!.ActiveSelf);
        Assert.False(target.EverTrackedOn!.ActiveSelf);
        Assert.True(target.NeverTrackedOn!.ActiveSelf);
    }

    [Theory]
    [InlineData(true, true)]      // switched on: the browser closes
    [InlineData(false, false)]    // switched off: it stays open
    public void Switching_a_scene_on_from_its_entry_closes_the_browser(bool switchOn, bool closes)
    {
        var world = new CollectionWorld();
        world.Load(new AppData { Scenes = { CollectionWorld.Scene("one"), CollectionWorld.Scene("two") } });
        var two = world.SceneEntry("two");
        // For the switch-off row the scene is enabled first and the entry refreshed, so that the
        // toggle already stands on and setting it to false is a real change.
        if (!switchOn)
        {
            two.Scene!.EnableInstance();
            two.UpdateScene();
        }

        world.Browser.ActivateBrowser(true);
        two.IsEnabledToggle!.IsOn = switchOn;

        // Enabling counts as well as enabled, because no frame has passed since the toggle was set
        // and loading may not have finished.
        Assert.Equal(switchOn, two.Scene!.IsEnabled || two.Scene.IsEnabling);
        Assert.Equal(!closes, world.Browser.IsBrowserOpen);
        Assert.Equal(switchOn, two.IsEnabledOn!.ActiveSelf);
    }

    [Fact]
    public void Switching_on_one_scene_of_the_list_switches_the_other_off()
    {
        var world = new CollectionWorld();
        world.Load(new AppData { Scenes = { CollectionWorld.Scene("one"), CollectionWorld.Scene("two") } });
        var (one, two) = (world.SceneEntry("one"), world.SceneEntry("two"));
        one.IsEnabledToggle!.IsOn = true;
        Assert.True(one.Scene!.IsEnabled || one.Scene.IsEnabling);

        two.IsEnabledToggle!.IsOn = true;

        // The test touches only the second toggle. The first scene has to be stopped, and its "on"
        // mark cleared, as a consequence of that one change, with neither a tick nor a refresh
        // call in between.
        Assert.False(one.Scene.IsEnabled || one.Scene.IsEnabling);
        Assert.False(one.IsEnabledOn!.ActiveSelf);
        Assert.True(two.Scene!.IsEnabled || two.Scene.IsEnabling);
    }

    [Fact]
    public void Show_centres_the_content_in_front_of_the_device_and_closes_the_browser_then_close_takes_it_away()
    {
        var world = new CollectionWorld();
        world.Load(new AppData { Augmentations = { CollectionWorld.Augmentation("a") } });
        var entry = world.Entry("a");
        world.Browser.ActivateBrowser(true);

        entry.CenterButton!.OnClick.Invoke();

        var item = entry.Augmentation!;
        Assert.True(item.IsCentered);
        Assert.True(item.IsEnabling || item.IsEnabled);
        Assert.False(world.Browser.IsBrowserOpen);
        // The entry is refreshed by hand before its buttons are read. Once the content is on its
        // way, Close is offered and Place is withdrawn.
        entry.UpdateAugmentation();
        Assert.True(entry.CloseButton!.SceneObject.ActiveSelf);
        Assert.False(entry.PlaceButton!.SceneObject.ActiveSelf);

        entry.CloseButton.OnClick.Invoke();
        Assert.False(item.IsEnabled || item.IsEnabling);
    }

    [Fact]
    public void Close_cancels_a_placement_that_has_not_shown_the_content_yet()
    {
        var world = new CollectionWorld();
        world.Load(new AppData { Augmentations = { CollectionWorld.Augmentation("a") } });
        // Placement is allowed first and the entry refreshed after it, so that the Place button is
        // on offer before it is clicked.
        world.Content.HandlePlacementAllowedValueChanged(true);
        var entry = world.Entry("a");
        entry.UpdateAugmentation();
        Assert.True(entry.PlaceButton!.SceneObject.ActiveSelf);
        var cancelled = 0;
        // Counting the calls, rather than noting that one came, also catches a cancellation that
        // is raised twice.
        entry.Augmentation!.OnPlacementCancelled.AddListener(_ => cancelled++);

        entry.PlaceButton.OnClick.Invoke();
        Assert.True(entry.Augmentation.IsPlacing);
        entry.CloseButton!.OnClick.Invoke();

        Assert.False(entry.Augmentation.IsPlacing);
        Assert.Equal(1, cancelled);
    }

    [Theory]
    [InlineData(true, "place")]       // a placeable augmentation: the shared button places it
    [InlineData(false, "centre")]     // otherwise it centres it
    public void One_button_for_several_roles_takes_the_first_role_that_applies(bool placeable, string role)
    {
        var world = new CollectionWorld();
        var definition = CollectionWorld.Augmentation("a");
        definition.Placeable = placeable;
        // The augmentations section is left out, so the list builds no entry of its own for "a"
        // and the hand-made one below is the only one acting on it.
        world.Load(new AppData { Augmentations = { definition } }, scenes: false, augmentations: false);
        var entry = new SceneObject("Entry", world.World).AddComponent<AugmentationUI>();
        var shared = new SceneObject("Button", world.World).AddComponent<Button>();
        // Both roles point at the same button before LoadAugmentation runs, as the entry must know
        // its buttons when it takes on the content.
        entry.PlaceButton = entry.CenterButton = shared;
        var item = world.Content.GetAugmentationBehaviour("a")!;
        entry.LoadAugmentation(item);

        shared.OnClick.Invoke();

        // Both states are checked in both rows, so a button that ran both roles would fail: a
        // placeable item must be placing and not centred, the other centred and not placing.
        Assert.Equal(role == "place", item.IsPlacing);
        Assert.Equal(role == "centre", item.IsCentered);
    }

    [Fact]
    public void Reloading_the_set_panel_replaces_its_target_entries_rather_than_adding_to_them()
    {
        var world = new CollectionWorld();
        var set = new CollectionDefinition { Id = "pages", Name = "Pages", ShowInTrovary = true, Targets = { new TargetDefinition { Id = "p1", ShowInTrovary = true }, new TargetDefinition { Id = "p2", ShowInTrovary = true } } };
        world.Load(new AppData { Collections = { set } }, scenes: false, targetSets: true, augmentations: false);
        var entry = world.List.TargetsetUIs[0];
        var behaviour = entry.TargetSet!;

        // Together with the load made by the world this is the third time the same set is loaded.
        // Appending would give 3 x 2 = 6 entries instead of 2.
        entry.LoadCollection(behaviour);
        entry.LoadCollection(behaviour);
        world.Tick();

        // The list and the container are counted apart, since a cleared list could still leave old
        // objects in the scene. The tick above gives removed objects a frame to go before the
        // children are counted.
        Assert.Equal(2, entry.Targets.Count);
        Assert.Equal(2, entry.TargetContainer!.ChildCount);
    }

    [Fact]
    public void The_list_scrolls_with_the_wheel_and_by_drag_once_its_entries_overflow()
    {
        var world = new CollectionWorld();
        var data = new AppData();
        // Eight entries are meant to be taller than the viewport; with content that fits there
        // would be nothing to scroll.
        for (var i = 0; i < 8; i++)
        {
            data.Augmentations.Add(CollectionWorld.Augmentation("a" + i));
        }

        world.Load(data, scenes: false);
        world.Browser.ActivateBrowser(true);
        world.Tick(10);
        var scroll = world.Browser.BrowserUI!.GetComponentInChildren<ScrollRect>()!;
        var content = scroll.Content!;
        var start = content.AnchoredPosition.Y;
        // Half the default screen width of 1280, at a height inside its 720, so that the pointer
        // is over the list for both the wheel and the drag.
        var middle = new System.Numerics.Vector2(640f, 400f);

        world.Pointer.MoveTo(middle);
        world.Pointer.Wheel(-3f);
        world.Tick(5);
        // This position, not the starting one, is the base for the drag check, so the movement
        // made by the wheel cannot pass for the drag's.
        var wheeled = content.AnchoredPosition.Y;
        Assert.NotEqual(start, wheeled);

        // Only Y changes, from 400 to 200, spread over six steps. The frames after it let the
        // movement play out before the position is compared.
        world.Pointer.Drag(middle, middle with { Y = 200f }, steps: 6);
        world.Tick(20);
        Assert.True(content.AnchoredPosition.Y < wheeled, $"dragging up moves the list up: {wheeled} to {content.AnchoredPosition.Y}");
    }

    [Fact]
    public void A_target_download_goes_to_the_message_controller_which_says_when_it_offers_none()
    {
        var world = new CollectionWorld();
        var set = new CollectionDefinition { Id = "pages", Name = "Pages", ShowInTrovary = true, Targets = { new TargetDefinition { Id = "p1", ShowInTrovary = true, ImageFile = new FileDefinition("targets/p1.png") } } };
        world.Load(new AppData { Collections = { set } }, scenes: false, targetSets: true, augmentations: false);
        // The controller joins the world after the list was built and is handed to nobody, so the
        // click has to reach one that did not exist when the entries were made.
        var offers = new SceneObject("Messages", world.World).AddComponent<OfferingMessages>();
        var target = world.List.TargetsetUIs[0].Targets[0];

        target.DownloadButton!.OnClick.Invoke();

        Assert.Equal(["targets/p1.png"], offers.Offered);
    }

    /// <summary>A message controller that writes down the target pictures it was asked to offer.</summary>
    private sealed class OfferingMessages : Component, IMessageController
    {
        public List<string> Offered { get; } = [];

        /// <summary>
        /// The members other than the download call return null or do nothing, so Offered is the
        /// only thing a test can see change.
        /// </summary>
        public MessageBehaviour? CurrentMessage => null;

        public MessageBehaviour? GetMessageByName(string name) => null;

        public LinkBehaviour? GetLinkByName(string name) => null;

        public void ShowMessage(MessageBehaviour message)
        {
        }

        public void ShowMessage(LinkBehaviour link)
        {
        }

        public void RequestLink(LinkBehaviour link)
        {
        }

        public void HideMessage()
        {
        }

        public void AnsweredYes()
        {
        }

        public void AnsweredNo()
        {
        }

        /// <summary>
        /// A file without a path is recorded as an empty string, so the request still counts as one
        /// entry. The image size asked for is not recorded.
        /// </summary>
        public void ShowTargetDownloadMessage(FileDefinition imageFile, bool getXlImage) => Offered.Add(imageFile.FilePath ?? string.Empty);
    }
}
