/*
 * Checks how the image, device, surface and face trackers pass requests on to an adapter and turn
 * its state into events. Most tests put a fake adapter and the tracker on one object, call
 * SetupController, which picks up the adapter, and then compare the fake's recorded calls with the
 * events raised. Setup has to come first, since a tracker without it reports itself unsupported.
 * The test of losing targets runs a whole AR world instead, because it needs loaded targets.
 */
using System.Numerics;
using Korvane.AR;
using Korvane.AR.Adapters;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Tests.AR;

public class TrackerTests
{
    /// <summary>
    /// Puts the adapter on the host before the tracker, so that the tracker's later SetupController
    /// finds the fake there and attaches none of its own. The world is made first because the host
    /// names none. Callers must still run SetupController themselves.
    /// </summary>
    private static (T Tracker, TAdapter Adapter) Make<T, TAdapter>()
        where T : Component, new()
        where TAdapter : Component, new()
    {
        _ = new World();
        var host = new SceneObject(typeof(T).Name);
        var adapter = host.AddComponent<TAdapter>();
        return (host.AddComponent<T>(), adapter);
    }

    /// <summary>
    /// Writes both events into one list, so their order relative to each other can be checked too.
    /// Events raised before this call are missed, which is why tests call it after setup.
    /// </summary>
    private static List<string> Record(Event enabled, Event disabled)
    {
        var events = new List<string>();
        enabled.AddListener(() => events.Add("enabled"));
        disabled.AddListener(() => events.Add("disabled"));
        return events;
    }

    [Fact]
    public void Before_the_settings_arrive_every_tracker_reports_unsupported_and_disabled()
    {
        _ = new World();
        var host = new SceneObject("Trackers");
        ITracker[] trackers =
        [
            host.AddComponent<ImageTracker>(), host.AddComponent<DeviceTracker>(),
            host.AddComponent<SurfaceTracker>(), host.AddComponent<FaceTracker>(),
        ];
        foreach (var tracker in trackers)
        {
            // Asking for true is the telling case: without setup there is no adapter to take the
            // request, so the state has to stay false.
            tracker.EnableTracker(true);
            Assert.False(tracker.IsTrackerSupported);
            Assert.False(tracker.IsTrackerEnabled);
        }

        Assert.Null(host.GetComponent<VF_Tracker>());
    }

    /// <summary>
    /// First half: a fake is already on the object, so no VF_ImageTracker is added and the maximum
    /// of 3 goes to the fake. Second half: the bare host has no adapter, so setup adds the VF_
    /// ones, but only for the two trackers that were set up.
    /// </summary>
    [Fact]
    public void The_settings_attach_an_adapter_on_the_object_or_the_session_adapter()
    {
        var (image, fake) = Make<ImageTracker, FakeImageTracker>();
        image.SetupController(loadLastDataset: true, maxTrackedAugmentations: 3);
        Assert.True(image.IsTrackerSupported);
        Assert.Null(image.GetComponent<VF_ImageTracker>());
        Assert.Equal(["max 3"], fake.Calls);
        Assert.True(image.LoadLastDataset);
        Assert.Equal(3, image.MaxTrackedAugmentations);

        var host = new SceneObject("Bare");
        host.AddComponent<DeviceTracker>().SetupController(false);
        host.AddComponent<SurfaceTracker>().SetupController(true, true, true, true, 0.5f);
        Assert.NotNull(host.GetComponent<VF_DeviceTracker>());
        Assert.NotNull(host.GetComponent<VF_SurfaceTracker>());
        Assert.Null(host.GetComponent<VF_ImageTracker>());
    }

    /// <summary>
    /// Setup must be repeatable: the second call updates AlwaysUseDeviceTracker from false to true
    /// but finds the adapter of the first call rather than adding another.
    /// </summary>
    [Fact]
    public void A_second_set_up_keeps_the_same_adapter()
    {
        _ = new World();
        var host = new SceneObject("Device");
        var tracker = host.AddComponent<DeviceTracker>();
        tracker.SetupController(false);
        tracker.SetupController(true);
        Assert.Single(host.GetComponents<VF_DeviceTracker>());
        Assert.True(tracker.AlwaysUseDeviceTracker);
    }

    /// <summary>
    /// Unlike the device tracker, the image tracker does not filter out repeated requests: two
    /// enables give two events. The event follows the state the tracker ends up in, not the
    /// request, so the third enable raises disabled.
    /// </summary>
    [Fact]
    public void The_image_tracker_raises_the_resulting_state_on_every_call()
    {
        var (image, fake) = Make<ImageTracker, FakeImageTracker>();
        image.SetupController(false, 1);
        var events = Record(image.OnTrackerEnabled, image.OnTrackerDisabled);

        image.EnableTracker(true);
        image.EnableTracker(true);
        Assert.Equal(["enabled", "enabled"], events);
        Assert.True(image.IsEnableRequested);

        // An adapter that cannot track is not asked, and the tracker counts as disabled.
        fake.IsTrackerSupported = false;
        // Set by hand because the adapter is no longer asked and would otherwise keep the true
        // from the earlier calls.
        fake.IsTrackerEnabled = false;
        image.EnableTracker(true);
        Assert.Equal([true, true], fake.EnableCalls);
        Assert.Equal(["enabled", "enabled", "disabled"], events);
    }

    [Fact]
    public void Disabling_the_image_tracker_makes_every_tracked_or_extended_target_lost()
    {
        using var ar = new ARWorld();
        var set = ar.Set("pages", "device", ARWorld.Target("seen"), ARWorld.Target("extended"), ARWorld.Target("away"));
        ar.Run(new AppData { Collections = [set] });
        ar.Find("seen");
        // Extended tracking is set directly on a target that was never found, to show that this
        // state alone is enough for the target to be lost. The target "away" has neither state and
        // must stay out of the list.
        ar.Find("extended").IsExtendedTracked = true;
        var lost = new List<string>();
        foreach (var target in ar.Manager.AllTargets)
        {
            target.OnTrackingLost.AddListener(t => lost.Add(t.Data!.Id!));
        }

        // Enabling must not lose anything, so the list is checked between the two calls; otherwise
        // a loss caused here would be put down to the disabling.
        ar.Image.Controller.EnableTracker(true);
        Assert.Empty(lost);
        ar.Image.Controller.EnableTracker(false);

        Assert.Equal(["seen", "extended"], lost);
        Assert.All(ar.Manager.AllTargets, t => Assert.False(t.IsTracked));
    }

    [Fact]
    public void The_searching_hint_is_hidden_at_set_up_and_switched_only_when_the_wish_changes()
    {
        var (image, _) = Make<ImageTracker, FakeImageTracker>();
        var hint = new SceneObject("SearchingImageUI");
        // Assigned before SetupController, because it is setup that hides the hint.
        image.SearchingImageUI = hint;
        image.SetupController(false, 1);
        Assert.False(hint.ActiveSelf);

        image.UpdateUI(true);
        Assert.True(hint.ActiveSelf);
        Assert.True(image.ShowSerachingUI);

        // Someone else hid it: the tracker still believes it shown, so the same wish changes nothing.
        hint.SetActive(false);
        image.UpdateUI(true);
        Assert.False(hint.ActiveSelf);
        // Going through false changes the stored wish, so the following true counts as a change
        // again and reaches the object.
        image.UpdateUI(false);
        image.UpdateUI(true);
        Assert.True(hint.ActiveSelf);
    }

    [Fact]
    public void Targets_are_forwarded_to_the_adapter()
    {
        var (image, fake) = Make<ImageTracker, FakeImageTracker>();
        image.SetupController(false, 1);
        fake.Calls.Clear();
        var set = new SceneObject("Set").AddComponent<TargetSetBehaviour>();
        image.LoadTargets(set);
        image.UnloadTargets(set);
        Assert.Equal(["load Set", "unload Set"], fake.Calls);
    }

    /// <summary>
    /// The columns are: always used, state before, request, what the adapter is told, events. A
    /// request equal to the state does nothing. With always used, a differing request is still what
    /// triggers the call, but the value passed is true: in the fourth row the tracker is on, false
    /// is asked for, and the adapter is told true and enabled is raised.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, new bool[0], "")]
    [InlineData(false, true, false, new[] { false }, "disabled")]
    [InlineData(false, false, true, new[] { true }, "enabled")]
    [InlineData(true, true, false, new[] { true }, "enabled")]
    [InlineData(true, false, true, new[] { true }, "enabled")]
    public void The_device_tracker_switches_only_on_a_change_and_stays_on_when_always_used(
        bool always, bool enabledBefore, bool request, bool[] told, string raised)
    {
        var (device, fake) = Make<DeviceTracker, FakeDeviceTracker>();
        device.SetupController(always);
        // Written to the property rather than through EnableTracker, so the starting state leaves
        // no entry in EnableCalls.
        fake.IsTrackerEnabled = enabledBefore;
        var events = Record(device.OnTrackerEnabled, device.OnTrackerDisabled);

        device.EnableTracker(request);

        Assert.Equal(told, fake.EnableCalls);
        Assert.Equal(raised, string.Join(",", events));
    }

    [Fact]
    public void An_unsupported_device_tracker_ignores_requests()
    {
        var (device, fake) = Make<DeviceTracker, FakeDeviceTracker>();
        device.SetupController(false);
        // Withdrawn only after setup, so the test also shows that support is looked up when a
        // request comes in and not remembered from setup.
        fake.IsTrackerSupported = false;
        device.EnableTracker(true);
        Assert.Empty(fake.EnableCalls);
    }

    /// <summary>
    /// The permission given at setup gates enabling only. The queries below it are answered by the
    /// fake in both rows, so they hold even when the adapter was never told to start.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { true })]
    [InlineData(false, new bool[0])]
    public void The_face_tracker_forwards_only_when_face_tracking_is_allowed(bool allowed, bool[] told)
    {
        var (face, fake) = Make<FaceTracker, FakeFaceTracker>();
        face.SetupController(allowed);
        face.EnableTracker(true);
        Assert.Equal(told, fake.EnableCalls);
        Assert.True(face.FaceTexCoord(new Vector2(1f, 2f), out var uv));
        Assert.Equal(new Vector3(1f, 2f, 1f), uv);
        // The fake divides the enum value by ten, so 0.4 shows that BROW_HEIGHT, with value 4,
        // arrived unchanged.
        Assert.Equal(0.4f, face.FaceTween(FaceMorph.BROW_HEIGHT));
    }

    /// <summary>
    /// Setup allows face tracking but the object carries no face adapter, so the queries must fall
    /// back to false, zero or null instead of throwing.
    /// </summary>
    [Fact]
    public void Without_a_face_adapter_the_queries_answer_nothing()
    {
        _ = new World();
        var face = new SceneObject("Face").AddComponent<FaceTracker>();
        face.SetupController(true);
        face.EnableTracker(true);
        Assert.False(face.FaceTexCoord(new Vector2(3f, 4f), out var uv));
        Assert.Equal(Vector3.Zero, uv);
        Assert.Equal(0f, face.FaceTween(FaceMorph.MOUTH_OPEN));
        Assert.Null(face.FaceRenderer());
        Assert.Null(face.FacePoint(FaceTransform.NOSE_TIP));
        Assert.Null(face.FixationPoint());
        // There is no result to check; the test passes if the call returns without an exception.
        face.SetFaceTexture(null, null);
    }
}
