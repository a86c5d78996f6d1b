/*
 * Drives the manager through ARWorld, calling its handlers directly in place of the platform. Most
 * tests call Run to load data and set the run flags, Enable to tick until a set's dataset is
 * loaded and the set is on, and Find to report a target in view. They then read the fake adapters,
 * the listeners and the captured log. Order matters: a LogCapture or listener sees only what
 * happens after it is set up, and founds and losses take effect at the call, while the search
 * timer and the searching hint move on ticks.
 */
using System.Numerics;
using Korvane.AR;
using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Tests.AR;

/// <summary>
/// The AR manager over real target sets and targets and real trackers (whose adapters are fakes):
/// what data loading builds, which trackers it chooses, the founds and losses it passes on, the
/// searching hint and the search time-out, placement, and named events.
/// </summary>
public sealed class ARManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test and each theory row, so every case has its own
    /// world, server and folder, which Dispose removes.
    /// </summary>
    private readonly ARWorld _ar = new();

    public void Dispose() => _ar.Dispose();

    private ARManager Manager => _ar.Manager;

    /// <summary>
    /// Reads the adapters, which show what was really switched on, in the order image, device,
    /// surface. The face tracker is not included.
    /// </summary>
    private (bool Image, bool Device, bool Surface) Trackers() =>
        (_ar.Image.Adapter.IsTrackerEnabled, _ar.Device.Adapter.IsTrackerEnabled, _ar.Surface.Adapter.IsTrackerEnabled);

    /// <summary>
    /// Two device sets with three targets, p1 and p2 in "pages" and c1 in "cards". Building them
    /// also puts their datasets on the world's server, so Enable can load them.
    /// </summary>
    private AppData Pages(AppSettings? settings = null) => new()
    {
        Settings = settings ?? new AppSettings(),
        Collections =
        [
            _ar.Set("pages", "device", ARWorld.Target("p1"), ARWorld.Target("p2")),
            _ar.Set("cards", "device", ARWorld.Target("c1")),
        ],
    };

    [Fact]
    public void Data_loading_sets_the_parts_up_and_builds_every_set_and_target_in_data_order()
    {
        using var log = new LogCapture();
        var settings = new AppSettings { SearchingTrackableTimeout = 12f, SearchingZelMarkTimeout = 3f, AllowQRDecoding = false, ShowQRButtonAtStartup = false, MaxTrackedAugmentations = 4 };

        Manager.HandleDataLoaded(Pages(settings));

        Assert.Contains("[ARManager] HandleDataLoaded", log.Lines);
        Assert.Equal(12f, Manager.SearchingTrackableTimeout);
        Assert.Equal(3f, _ar.ZelMarks.SearchingZelMarkTimeout);
        Assert.False(_ar.QRCodes.AllowQRDecoding);
        Assert.False(_ar.QRCodes.ShowQRButtonAtStartup);
        Assert.Equal(4, _ar.Image.Controller.MaxTrackedAugmentations);

        // The trackers took the adapters on their own objects.
        Assert.True(_ar.Image.Controller.IsTrackerSupported);
        Assert.True(_ar.Surface.Controller.IsTrackerSupported);

        var parent = _ar.World.Find("Trackables");
        Assert.NotNull(parent);
        Assert.Equal(["pages", "cards"], Manager.AllTargetSets.Select(s => s.Data!.Id));
        Assert.All(Manager.AllTargetSets, s => Assert.Same(parent.Transform, s.Transform.Parent));
        // Targets are listed set by set, which is why index 2 below is c1, the first target of the
        // second set.
        Assert.Equal(["p1", "p2", "c1"], Manager.AllTargets.Select(t => t.Data!.Id));
        Assert.Equal(Manager.AllTargets, Manager.AllTrackables.Cast<TargetBehaviour>());
        Assert.Same(Manager.AllTargets[2], Manager.GetTrackableBehaviour("c1"));
        Assert.Same(Manager.AllTargetSets[1], Manager.GetTargetSetBehaviour(new CollectionDefinition { Id = "cards" }));
        Assert.Null(Manager.GetTargetSetBehaviour("nowhere"));
        Assert.Null(Manager.GetTargetBehaviour("nowhere"));
        // The cast picks the overload that takes a definition, as a bare null would fit the string
        // one too.
        Assert.Null(Manager.GetTrackableBehaviour((TrackableDefinition?)null));
        Assert.True(Manager.IsDataLoaded);
        // Loading alone does not make the manager run; the platform and the application's start
        // have not been reported.
        Assert.False(Manager.IsRunning);
    }

    [Fact]
    public void Named_events_reach_every_trackable_once_the_data_is_loaded_and_nothing_before()
    {
        var data = Pages();
        foreach (var target in data.Collections.SelectMany(c => c.Targets))
        {
            // The override goes into the definitions before loading. The event then sets a damping
            // that can be read back from each trackable, with the text "7" arriving as the number
            // 7.
            target.Overrides.Add(new OverrideDefinition { EventName = "on_test", ActionName = "set_tracking_damping", PropertyValue = "7" });
        }

        using (var before = new LogCapture())
        {
            // With no data loaded the broadcast does not even write its log line.
            Manager.BroadcastEvent("on_test");
            Assert.Empty(before.Lines);
        }

        Manager.HandleDataLoaded(data);
        using var log = new LogCapture();
        Manager.BroadcastEvent("on_test");

        Assert.Contains("[ARManager] BroadcastEvent: on_test", log.Lines);
        Assert.All(Manager.AllTrackables, t => Assert.Equal(7f, t.TrackableData!.TrackingDamping));
    }

    [Fact]
    public void Image_tracking_and_the_searching_hint_wait_for_an_enabled_set_and_stop_with_a_pause()
    {
        _ar.Run(Pages());
        // Running but with no set enabled: two frames pass, and neither the tracker nor the hint
        // comes on.
        _ar.Tick(2);

        Assert.True(Manager.IsRunning);
        Assert.False(_ar.Image.Adapter.IsTrackerEnabled);
        Assert.False(_ar.Image.Controller.ShowSerachingUI);
        Assert.False(_ar.Image.Controller.SearchingImageUI!.ActiveSelf);

        _ar.Enable("pages");
        // Enable stops as soon as the set is on; one more frame lets the hint follow.
        _ar.Tick();
        Assert.Equal(["pages"], _ar.Image.Adapter.Loaded);
        Assert.True(_ar.Image.Adapter.IsTrackerEnabled);
        Assert.True(_ar.Image.Controller.SearchingImageUI.ActiveSelf);

        // A tracked target with content anchored to it is no longer searched for.
        _ar.Find("p1");
        _ar.Content.IsAnyContentAnchored = true;
        _ar.Tick();
        Assert.False(_ar.Image.Controller.SearchingImageUI.ActiveSelf);

        using var log = new LogCapture();
        Manager.HandleAppToggled(false);
        _ar.Tick();
        Assert.False(Manager.IsRunning);
        Assert.False(_ar.Image.Adapter.IsTrackerEnabled);
        Assert.Contains("[ARManager] UpdateTrackers: imageTracker: False deviceTracker: False surfaceTracker: False faceTracker: False", log.Warnings);
        Assert.Contains("[ARManager] BroadcastEvent: on_app_paused", log.Lines);

        Manager.HandleAppToggled(true);
        // No tick comes between the toggle and this check, so the tracker must come back within
        // the call itself.
        Assert.True(_ar.Image.Adapter.IsTrackerEnabled);
        Assert.Contains("[ARManager] BroadcastEvent: on_app_unpaused", log.Lines);
    }

    /// <summary>
    /// No frame is ticked after the set is enabled, so both the request and the cancellation must
    /// switch the trackers within their own calls.
    /// </summary>
    [Fact]
    public void A_placement_request_trades_image_tracking_for_device_and_surface_tracking_until_cancelled()
    {
        _ar.Run(Pages());
        _ar.Enable("pages");
        var content = LoadableBehaviour.Create<AugmentationBehaviour>(new AugmentationDefinition { Id = "aug", Name = "Aug" }, null, null);
        // The starting point: image tracking alone, which the cancellation must bring back.
        Assert.Equal((true, false, false), Trackers());

        using var log = new LogCapture();
        Manager.HandlePlacementRequested(content);

        Assert.Contains("[ARManager] HandlePlacementRequested: Aug", log.Lines);
        Assert.True(_ar.Surface.Controller.IsAnchorRequested);
        Assert.Equal((false, true, true), Trackers());
        Assert.Contains("[ARManager] UpdateTrackers: imageTracker: False deviceTracker: True surfaceTracker: True faceTracker: False", log.Warnings);

        Manager.HandlePlacementCancelled();
        Assert.Contains("[ARManager] HandlePlacementCancelled", log.Lines);
        Assert.Equal((true, false, false), Trackers());
    }

    [Fact]
    public void A_target_that_needs_device_tracking_switches_it_on_while_tracked_and_the_camera_returns_to_the_origin_without_it()
    {
        // Only p1 asks for device tracking; p2 is the target that needs none.
        var needy = ARWorld.Target("p1");
        needy.RequireDeviceTracking = true;
        _ar.Run(new AppData { Collections = [_ar.Set("pages", "device", needy, ARWorld.Target("p2"))] });
        _ar.Enable("pages");

        _ar.Find("p1");
        Assert.True(_ar.Device.Adapter.IsTrackerEnabled);

        // Moves the camera off the origin while device tracking is on, since the return to the
        // origin could not be seen from a camera already there.
        _ar.Camera.Transform.Position = new Vector3(1f, 2f, 3f);
        _ar.Camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, 0f);
        Manager.GetTargetBehaviour("p1")!.TrackingLost();
        Assert.False(_ar.Device.Adapter.IsTrackerEnabled);

        // A found that needs no device tracking puts the camera back at the origin.
        _ar.Find("p2");
        Assert.Equal(Vector3.Zero, _ar.Camera.Transform.Position);
        Assert.Equal(Quaternion.Identity, _ar.Camera.Transform.Rotation);
    }

    /// <summary>
    /// The last two numbers are the damping expected for position and rotation. With both at 0, a
    /// tracking damping of 3 is used for each; with 2 and 5 set, the tracking damping of 1 is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 3f, 3f, 3f)]
    [InlineData(2f, 0f, 0f, 2f, 0f)]
    [InlineData(2f, 5f, 1f, 2f, 5f)]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    public void A_found_reaches_the_decoder_and_the_listeners_and_asks_for_its_camera_damping(float position, float rotation, float tracking, float x, float y)
    {
        var page = ARWorld.Target("p1");
        (page.PositionDamping, page.RotationDamping, page.TrackingDamping) = (position, rotation, tracking);
        _ar.Run(new AppData { Collections = [_ar.Set("pages", "device", page)] });
        _ar.Enable("pages");
        var found = new List<LoadableBehaviour>();
        var lost = new List<LoadableBehaviour>();
        var damping = new List<Vector2>();
        Manager.OnTrackingFound.AddListener(found.Add);
        Manager.OnTrackingLost.AddListener(lost.Add);
        Manager.OnCameraDampingRequested.AddListener(damping.Add);
        using var log = new LogCapture();

        var target = _ar.Find("p1");
        target.TrackingLost();

        Assert.Equal([target], found);
        Assert.Equal([target], lost);
        // The found asks for the target's damping and the loss for zero, in that order.
        Assert.Equal([new Vector2(x, y), Vector2.Zero], damping);
        // Only the found reaches the decoder; the loss adds no second entry.
        Assert.Equal(["p1"], _ar.ZelMarks.Decoded);
        Assert.Contains("[ARManager] HandleTrackingFound: p1", log.Lines);
        Assert.Contains("[ARManager] HandleTrackingLost: p1", log.Lines);
    }

    [Fact]
    public void A_found_while_paused_is_not_passed_on_and_leaves_the_search_timer_alone()
    {
        _ar.Run(Pages());
        _ar.Enable("pages");
        // Lets the timer run above zero first, as a reset could not be told from a timer that
        // never moved.
        _ar.Tick(30);
        Manager.HandleAppToggled(false);
        var timer = Manager.SearchingTimer;
        Assert.True(timer > 0f);
        var found = new List<LoadableBehaviour>();
        Manager.OnTrackingFound.AddListener(found.Add);

        var target = _ar.Find("p1");

        // The target itself still takes the found while paused; it is the manager that does not
        // pass it on.
        Assert.True(target.IsTracked);
        Assert.Empty(found);
        Assert.Empty(_ar.ZelMarks.Decoded);
        Assert.Equal(timer, Manager.SearchingTimer);
    }

    /// <summary>
    /// 100 s of searching with a 45 s time-out passes 45 and 90, and 25 s with a 10 s one passes 10
    /// and 20, so each gives two. Both totals lie well between two and three periods, so a few
    /// frames more or less do not change the count. Zero and negative time-outs switch the time-out
    /// off.
    /// </summary>
    [Theory]
    [InlineData(45f, 0.25f, 100f, 2)]
    [InlineData(10f, 0.25f, 25f, 2)]
    [InlineData(0f, 0.25f, 100f, 0)]
    [InlineData(-1f, 0.25f, 100f, 0)]
    public void The_search_times_out_once_every_period_of_searching_and_never_with_no_time_out(float timeout, float dt, float seconds, int expected)
    {
        _ar.Run(Pages(new AppSettings { SearchingTrackableTimeout = timeout }));
        _ar.Enable("pages");
        var timeouts = 0;
        Manager.OnSearchTimedOut.AddListener(() => timeouts++);

        // Frames needed for the time asked: 100 s at 0.25 s each makes 400.
        _ar.Tick((int)(seconds / dt), dt);

        Assert.Equal(expected, timeouts);
    }

    [Fact]
    public void Tracking_content_placing_or_centring_ends_the_search_and_a_found_restarts_its_timer()
    {
        _ar.Run(Pages(new AppSettings { SearchingTrackableTimeout = 10f }));
        _ar.Enable("pages");
        var timeouts = 0;
        Manager.OnSearchTimedOut.AddListener(() => timeouts++);
        // 36 frames of 0.25 s make 9 s, just short of the 10 s time-out, so the reset to zero by
        // the found is plain to see.
        _ar.Tick(36, 0.25f);
        Assert.True(Manager.SearchingTimer > 8f);

        var target = _ar.Find("p1");
        Assert.Equal(0f, Manager.SearchingTimer);
        // 20 s, twice the time-out, pass with the target tracked and no time-out is raised.
        _ar.Tick(80, 0.25f);
        Assert.Equal(0, timeouts);

        target.TrackingLost();
        // The target is lost, so centred content is now the only thing that holds the search back
        // for another 20 s.
        _ar.Content.IsAnyContentCentered = true;
        _ar.Tick(80, 0.25f);
        Assert.Equal(0, timeouts);

        _ar.Content.IsAnyContentCentered = false;
        // 11 s with nothing in the way is enough for one time-out and too short for two.
        _ar.Tick(44, 0.25f);
        Assert.Equal(1, timeouts);
    }

    [Fact]
    public void A_found_ends_the_search_of_an_enabled_cloud_set_even_for_a_target_of_another_set()
    {
        _ar.Run(new AppData
        {
            Collections =
            [
                _ar.Set("pages", "device", ARWorld.Target("p1")),
                _ar.Set("online", "cloud", ARWorld.Target("o1")),
            ],
        });
        _ar.Enable("pages");
        var cloud = _ar.Enable("online");
        Assert.Same(cloud, Manager.CloudTargetSet);

        // p1 belongs to "pages", yet its found switches off the cloud set and clears the manager's
        // reference to it, while "pages" stays enabled.
        _ar.Find("p1");

        Assert.False(cloud.IsEnabled);
        Assert.Null(Manager.CloudTargetSet);
        Assert.True(Manager.GetTargetSetBehaviour("pages")!.IsEnabled);
    }

    [Fact]
    public void A_cloud_set_that_is_not_searching_when_a_target_is_found_is_still_ended_by_a_later_found()
    {
        _ar.Run(new AppData
        {
            Collections =
            [
                _ar.Set("pages", "device", ARWorld.Target("p1")),
                _ar.Set("online", "cloud", ARWorld.Target("o1")),
            ],
        });
        _ar.Enable("pages");
        var cloud = _ar.Enable("online");
        // Switched off directly, so the next found has no running cloud search to end and the
        // manager must keep its reference.
        cloud.DisableInstance();

        // Lost again at once, so that p1 can be found a second time below.
        _ar.Find("p1").TrackingLost();
        Assert.Same(cloud, Manager.CloudTargetSet);

        // Enabled again while paused, where the manager does not hear it: the remembered set still ends.
        Manager.HandleAppToggled(false);
        _ar.Enable("online");
        Manager.HandleAppToggled(true);
        _ar.Find("p1");

        Assert.False(cloud.IsEnabled);
        Assert.Null(Manager.CloudTargetSet);
    }

    [Fact]
    public void Target_set_events_are_logged_and_passed_on_only_while_running()
    {
        // Loads the data without Run, so the run flags are still unset while "cards" is enabled.
        Manager.HandleDataLoaded(Pages());
        var enabled = new List<LoadableBehaviour>();
        Manager.OnTargetSetEnabled.AddListener(enabled.Add);
        using var log = new LogCapture();

        _ar.Enable("cards");
        Assert.Empty(enabled);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("[ARManager] HandleCollection", StringComparison.Ordinal));

        Manager.HandlePlatformEnabled();
        Manager.HandleAppStarted();
        // Uses a set not enabled before, so that its loading also happens while running and is
        // logged. The list then holds this set alone: "cards" is not reported afterwards.
        var set = _ar.Enable("pages");
        Assert.Equal([set], enabled);
        Assert.Contains("[ARManager] HandleCollectionLoaded: pages", log.Lines);
        Assert.Contains("[ARManager] HandleCollectionEnabled: pages", log.Lines);
        Assert.Contains("[ARManager] HandleTargetEnabled: p1", log.Lines);

        set.DisableInstance();
        Assert.Contains("[ARManager] HandleCollectionDisabled: pages", log.Lines);
        Assert.Contains("[ARManager] HandleTargetDisabled: p2", log.Lines);
    }

    [Fact]
    public void The_start_shows_the_scan_button_as_the_settings_ask_and_says_whether_placement_is_allowed()
    {
        var allowed = new List<bool>();
        // Added before the platform is enabled, because the first answer is given in that call.
        Manager.OnPlacementAllowedValueChanged.AddListener(allowed.Add);
        Manager.HandleDataLoaded(Pages(new AppSettings { ShowQRButtonAtStartup = false, AllowPlacementOnAndroid = true }));
        Manager.HandlePlatformEnabled();
        // The second call asks again with surface tracking unsupported. The settings still allow
        // placement, so the change from true to false comes from the tracker alone.
        _ar.Surface.Adapter.IsTrackerSupported = false;
        Manager.HandlePlatformEnabled();
        Manager.HandleAppStarted();

        // Two answers for two platform calls; the application's start adds none.
        Assert.Equal([true, false], allowed);
        Assert.False(_ar.QRCodes.ScanUIActive);
    }
}
