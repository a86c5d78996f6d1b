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
    private readonly ARWorld ar = new();

    public void Dispose() => ar.Dispose();

    private ARManager Manager => ar.Manager;

    private (bool Image, bool Device, bool Surface) Trackers() =>
        (ar.Image.Adapter.IsTrackerEnabled, ar.Device.Adapter.IsTrackerEnabled, ar.Surface.Adapter.IsTrackerEnabled);

    private AppData Pages(AppSettings? settings = null) => new()
    {
        settings = settings ?? new AppSettings(),
        collections =
        [
            ar.Set("pages", "device", ARWorld.Target("p1"), ARWorld.Target("p2")),
            ar.Set("cards", "device", ARWorld.Target("c1")),
        ],
    };

    [Fact]
    public void Data_loading_sets_the_parts_up_and_builds_every_set_and_target_in_data_order()
    {
        using var log = new LogCapture();
        var settings = new AppSettings { searchingTrackableTimeout = 12f, searchingZelMarkTimeout = 3f, allowQRDecoding = false, showQRButtonAtStartup = false, maxTrackedAugmentations = 4 };

        Manager.HandleDataLoaded(Pages(settings));

        Assert.Contains("[ARManager] HandleDataLoaded", log.Lines);
        Assert.Equal(12f, Manager.SearchingTrackableTimeout);
        Assert.Equal(3f, ar.ZelMarks.searchingZelMarkTimeout);
        Assert.False(ar.QRCodes.allowQRDecoding);
        Assert.False(ar.QRCodes.showQRButtonAtStartup);
        Assert.Equal(4, ar.Image.Controller.MaxTrackedAugmentations);

        // The trackers took the adapters on their own objects.
        Assert.True(ar.Image.Controller.IsTrackerSupported);
        Assert.True(ar.Surface.Controller.IsTrackerSupported);

        var parent = ar.World.Find("Trackables");
        Assert.NotNull(parent);
        Assert.Equal(["pages", "cards"], Manager.AllTargetSets.Select(s => s.data!.id));
        Assert.All(Manager.AllTargetSets, s => Assert.Same(parent.Transform, s.Transform.Parent));
        Assert.Equal(["p1", "p2", "c1"], Manager.AllTargets.Select(t => t.data!.id));
        Assert.Equal(Manager.AllTargets, Manager.AllTrackables.Cast<TargetBehaviour>());
        Assert.Same(Manager.AllTargets[2], Manager.GetTrackableBehaviour("c1"));
        Assert.Same(Manager.AllTargetSets[1], Manager.GetTargetSetBehaviour(new CollectionDefinition { id = "cards" }));
        Assert.Null(Manager.GetTargetSetBehaviour("nowhere"));
        Assert.Null(Manager.GetTargetBehaviour("nowhere"));
        Assert.Null(Manager.GetTrackableBehaviour((TrackableDefinition?)null));
        Assert.True(Manager.IsDataLoaded);
        Assert.False(Manager.IsRunning);
    }

    [Fact]
    public void Named_events_reach_every_trackable_once_the_data_is_loaded_and_nothing_before()
    {
        var data = Pages();
        foreach (var target in data.collections.SelectMany(c => c.targets))
        {
            target.overrides.Add(new OverrideDefinition { eventName = "on_test", actionName = "set_tracking_damping", propertyValue = "7" });
        }

        using (var before = new LogCapture())
        {
            Manager.BroadcastEvent("on_test");
            Assert.Empty(before.Lines);
        }

        Manager.HandleDataLoaded(data);
        using var log = new LogCapture();
        Manager.BroadcastEvent("on_test");

        Assert.Contains("[ARManager] BroadcastEvent: on_test", log.Lines);
        Assert.All(Manager.AllTrackables, t => Assert.Equal(7f, t.trackableData!.trackingDamping));
    }

    [Fact]
    public void Image_tracking_and_the_searching_hint_wait_for_an_enabled_set_and_stop_with_a_pause()
    {
        ar.Run(Pages());
        ar.Tick(2);

        Assert.True(Manager.IsRunning);
        Assert.False(ar.Image.Adapter.IsTrackerEnabled);
        Assert.False(ar.Image.Controller.showSerachingUI);
        Assert.False(ar.Image.Controller.searchingImageUI!.ActiveSelf);

        ar.Enable("pages");
        ar.Tick();
        Assert.Equal(["pages"], ar.Image.Adapter.Loaded);
        Assert.True(ar.Image.Adapter.IsTrackerEnabled);
        Assert.True(ar.Image.Controller.searchingImageUI.ActiveSelf);

        // A tracked target with content anchored to it is no longer searched for.
        ar.Find("p1");
        ar.Content.IsAnyContentAnchored = true;
        ar.Tick();
        Assert.False(ar.Image.Controller.searchingImageUI.ActiveSelf);

        using var log = new LogCapture();
        Manager.HandleAppToggled(false);
        ar.Tick();
        Assert.False(Manager.IsRunning);
        Assert.False(ar.Image.Adapter.IsTrackerEnabled);
        Assert.Contains("[ARManager] UpdateTrackers: imageTracker: False deviceTracker: False surfaceTracker: False faceTracker: False", log.Warnings);
        Assert.Contains("[ARManager] BroadcastEvent: on_app_paused", log.Lines);

        Manager.HandleAppToggled(true);
        Assert.True(ar.Image.Adapter.IsTrackerEnabled);
        Assert.Contains("[ARManager] BroadcastEvent: on_app_unpaused", log.Lines);
    }

    [Fact]
    public void A_placement_request_trades_image_tracking_for_device_and_surface_tracking_until_cancelled()
    {
        ar.Run(Pages());
        ar.Enable("pages");
        var content = LoadableBehaviour.Create<AugmentationBehaviour>(new AugmentationDefinition { id = "aug", name = "Aug" }, null, null);
        Assert.Equal((true, false, false), Trackers());

        using var log = new LogCapture();
        Manager.HandlePlacementRequested(content);

        Assert.Contains("[ARManager] HandlePlacementRequested: Aug", log.Lines);
        Assert.True(ar.Surface.Controller.IsAnchorRequested);
        Assert.Equal((false, true, true), Trackers());
        Assert.Contains("[ARManager] UpdateTrackers: imageTracker: False deviceTracker: True surfaceTracker: True faceTracker: False", log.Warnings);

        Manager.HandlePlacementCancelled();
        Assert.Contains("[ARManager] HandlePlacementCancelled", log.Lines);
        Assert.Equal((true, false, false), Trackers());
    }

    [Fact]
    public void A_target_that_needs_device_tracking_switches_it_on_while_tracked_and_the_camera_returns_to_the_origin_without_it()
    {
        var needy = ARWorld.Target("p1");
        needy.requireDeviceTracking = true;
        ar.Run(new AppData { collections = [ar.Set("pages", "device", needy, ARWorld.Target("p2"))] });
        ar.Enable("pages");

        ar.Find("p1");
        Assert.True(ar.Device.Adapter.IsTrackerEnabled);

        ar.Camera.Transform.Position = new Vector3(1f, 2f, 3f);
        ar.Camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, 0f);
        Manager.GetTargetBehaviour("p1")!.TrackingLost();
        Assert.False(ar.Device.Adapter.IsTrackerEnabled);

        // A found that needs no device tracking puts the camera back at the origin.
        ar.Find("p2");
        Assert.Equal(Vector3.Zero, ar.Camera.Transform.Position);
        Assert.Equal(Quaternion.Identity, ar.Camera.Transform.Rotation);
    }

    [Theory]
    [InlineData(0f, 0f, 3f, 3f, 3f)]
    [InlineData(2f, 0f, 0f, 2f, 0f)]
    [InlineData(2f, 5f, 1f, 2f, 5f)]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    public void A_found_reaches_the_decoder_and_the_listeners_and_asks_for_its_camera_damping(float position, float rotation, float tracking, float x, float y)
    {
        var page = ARWorld.Target("p1");
        (page.positionDamping, page.rotationDamping, page.trackingDamping) = (position, rotation, tracking);
        ar.Run(new AppData { collections = [ar.Set("pages", "device", page)] });
        ar.Enable("pages");
        var found = new List<LoadableBehaviour>();
        var lost = new List<LoadableBehaviour>();
        var damping = new List<Vector2>();
        Manager.onTrackingFound.AddListener(found.Add);
        Manager.onTrackingLost.AddListener(lost.Add);
        Manager.onCameraDampingRequested.AddListener(damping.Add);
        using var log = new LogCapture();

        var target = ar.Find("p1");
        target.TrackingLost();

        Assert.Equal([target], found);
        Assert.Equal([target], lost);
        Assert.Equal([new Vector2(x, y), Vector2.Zero], damping);
        Assert.Equal(["p1"], ar.ZelMarks.Decoded);
        Assert.Contains("[ARManager] HandleTrackingFound: p1", log.Lines);
        Assert.Contains("[ARManager] HandleTrackingLost: p1", log.Lines);
    }

    [Fact]
    public void A_found_while_paused_is_not_passed_on_and_leaves_the_search_timer_alone()
    {
        ar.Run(Pages());
        ar.Enable("pages");
        ar.Tick(30);
        Manager.HandleAppToggled(false);
        var timer = Manager.SearchingTimer;
        Assert.True(timer > 0f);
        var found = new List<LoadableBehaviour>();
        Manager.onTrackingFound.AddListener(found.Add);

        var target = ar.Find("p1");

        Assert.True(target.IsTracked);
        Assert.Empty(found);
        Assert.Empty(ar.ZelMarks.Decoded);
        Assert.Equal(timer, Manager.SearchingTimer);
    }

    [Theory]
    [InlineData(45f, 0.25f, 100f, 2)]
    [InlineData(10f, 0.25f, 25f, 2)]
    [InlineData(0f, 0.25f, 100f, 0)]
    [InlineData(-1f, 0.25f, 100f, 0)]
    public void The_search_times_out_once_every_period_of_searching_and_never_with_no_time_out(float timeout, float dt, float seconds, int expected)
    {
        ar.Run(Pages(new AppSettings { searchingTrackableTimeout = timeout }));
        ar.Enable("pages");
        var timeouts = 0;
        Manager.onSearchTimedOut.AddListener(() => timeouts++);

        ar.Tick((int)(seconds / dt), dt);

        Assert.Equal(expected, timeouts);
    }

    [Fact]
    public void Tracking_content_placing_or_centring_ends_the_search_and_a_found_restarts_its_timer()
    {
        ar.Run(Pages(new AppSettings { searchingTrackableTimeout = 10f }));
        ar.Enable("pages");
        var timeouts = 0;
        Manager.onSearchTimedOut.AddListener(() => timeouts++);
        ar.Tick(36, 0.25f);
        Assert.True(Manager.SearchingTimer > 8f);

        var target = ar.Find("p1");
        Assert.Equal(0f, Manager.SearchingTimer);
        ar.Tick(80, 0.25f);
        Assert.Equal(0, timeouts);

        target.TrackingLost();
        ar.Content.IsAnyContentCentered = true;
        ar.Tick(80, 0.25f);
        Assert.Equal(0, timeouts);

        ar.Content.IsAnyContentCentered = false;
        ar.Tick(44, 0.25f);
        Assert.Equal(1, timeouts);
    }

    [Fact]
    public void A_found_ends_the_search_of_an_enabled_cloud_set_even_for_a_target_of_another_set()
    {
        ar.Run(new AppData
        {
            collections =
            [
                ar.Set("pages", "device", ARWorld.Target("p1")),
                ar.Set("online", "cloud", ARWorld.Target("o1")),
            ],
        });
        ar.Enable("pages");
        var cloud = ar.Enable("online");
        Assert.Same(cloud, Manager.CloudTargetSet);

        ar.Find("p1");

        Assert.False(cloud.IsEnabled);
        Assert.Null(Manager.CloudTargetSet);
        Assert.True(Manager.GetTargetSetBehaviour("pages")!.IsEnabled);
    }

    [Fact]
    public void A_cloud_set_that_is_not_searching_when_a_target_is_found_is_still_ended_by_a_later_found()
    {
        ar.Run(new AppData
        {
            collections =
            [
                ar.Set("pages", "device", ARWorld.Target("p1")),
                ar.Set("online", "cloud", ARWorld.Target("o1")),
            ],
        });
        ar.Enable("pages");
        var cloud = ar.Enable("online");
        cloud.DisableInstance();

        ar.Find("p1").TrackingLost();
        Assert.Same(cloud, Manager.CloudTargetSet);

        // Enabled again while paused, where the manager does not hear it: the remembered set still ends.
        Manager.HandleAppToggled(false);
        ar.Enable("online");
        Manager.HandleAppToggled(true);
        ar.Find("p1");

        Assert.False(cloud.IsEnabled);
        Assert.Null(Manager.CloudTargetSet);
    }

    [Fact]
    public void Target_set_events_are_logged_and_passed_on_only_while_running()
    {
        Manager.HandleDataLoaded(Pages());
        var enabled = new List<LoadableBehaviour>();
        Manager.onTargetSetEnabled.AddListener(enabled.Add);
        using var log = new LogCapture();

        ar.Enable("cards");
        Assert.Empty(enabled);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("[ARManager] HandleCollection", StringComparison.Ordinal));

        Manager.HandlePlatformEnabled();
        Manager.HandleAppStarted();
        var set = ar.Enable("pages");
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
        Manager.onPlacementAllowedValueChanged.AddListener(allowed.Add);
        Manager.HandleDataLoaded(Pages(new AppSettings { showQRButtonAtStartup = false, allowPlacementOnAndroid = true }));
        Manager.HandlePlatformEnabled();
        ar.Surface.Adapter.IsTrackerSupported = false;
        Manager.HandlePlatformEnabled();
        Manager.HandleAppStarted();

        Assert.Equal([true, false], allowed);
        Assert.False(ar.QRCodes.ScanUIActive);
    }
}
