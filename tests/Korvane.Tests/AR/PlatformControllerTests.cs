/*
 * Tests how PlatformController starts, enables, pauses and configures the AR platform behind an
 * adapter. Make puts a FakePlatformAdapter and the controller on one object; the tests then call
 * the controller, or let the fake report back to it, and compare the fake's Calls with the
 * controller's state. Much of it turns on the pending start: StartPlatform before initialisation
 * is remembered in IsStartRequested and served when initialisation ends, unless a disable comes in
 * between.
 */
using Korvane.AR;
using Korvane.AR.Adapters;
using Korvane.Engine;

namespace Korvane.Tests.AR;

public class PlatformControllerTests
{
    /// <summary>
    /// The fake is added before the controller, which takes an adapter it finds on its object and
    /// adds the session adapter when there is none.
    /// </summary>
    private static (PlatformController Controller, FakePlatformAdapter Platform) Make()
    {
        _ = new World();
        var host = new SceneObject("Platform");
        var platform = host.AddComponent<FakePlatformAdapter>();
        return (host.AddComponent<PlatformController>(), platform);
    }

    [Fact]
    public void A_platform_adapter_already_on_the_object_is_taken_and_the_session_adapter_added_only_without_one()
    {
        var (controller, platform) = Make();
        // Set on the fake only, so a true answer from the controller proves that it uses this
        // adapter.
        platform.IsPlatformRunning = true;
        Assert.True(controller.IsPlatformRunning);
        Assert.Null(controller.GetComponent<VF_PlatformController>());

        var bare = new SceneObject("Bare").AddComponent<PlatformController>();
        Assert.NotNull(bare.GetComponent<VF_PlatformController>());
    }

    [Fact]
    public void Start_before_initialisation_initialises_and_the_end_of_initialisation_enables()
    {
        var (controller, platform) = Make();
        using var log = new LogCapture();
        controller.StartPlatform();
        // Nothing is enabled yet: the request stays pending while the adapter initialises.
        Assert.True(controller.IsStartRequested);
        Assert.Equal(["initialize"], platform.Calls);
        Assert.Contains("[PlatformController] InitializePlatform", log.Lines);

        // The fake reports the end of initialisation to the controller, which then serves the
        // pending start and clears the request.
        platform.FinishInitializing(controller);
        Assert.Equal(["initialize", "enable True"], platform.Calls);
        Assert.True(controller.IsPlatformRunning);
        Assert.False(controller.IsStartRequested);
        Assert.Contains("[PlatformController] EnablePlatform: True", log.Lines);
    }

    [Fact]
    public void Start_of_an_initialised_platform_enables_it_at_once()
    {
        var (controller, platform) = Make();
        platform.IsPlatformInitialized = true;
        controller.StartPlatform();
        // No "initialize" here, as the platform is already initialised, and no request is left
        // behind either.
        Assert.Equal(["enable True"], platform.Calls);
        Assert.False(controller.IsStartRequested);
    }

    [Fact]
    public void A_disable_while_initialising_wins_over_the_earlier_start()
    {
        var (controller, platform) = Make();
        controller.StartPlatform();
        // Withdraws the pending start, so the end of initialisation finds nothing to serve.
        controller.EnablePlatform(false);
        platform.FinishInitializing(controller);
        // Reports the end once more, to show that a repeated report does not bring the start back.
        controller.HandlePlatformInitialized();
        Assert.False(controller.IsPlatformEnabled);
        Assert.DoesNotContain("enable True", platform.Calls);
    }

    [Fact]
    public void HandlePlatformInitialized_serves_a_pending_start_only()
    {
        var (controller, platform) = Make();
        platform.IsPlatformInitialized = true;
        // Initialised, but nobody asked for a start, so the adapter must not be called.
        controller.HandlePlatformInitialized();
        Assert.Empty(platform.Calls);

        // Set back so that StartPlatform has to wait and leaves a request pending; the fake is
        // then marked initialised by hand.
        platform.IsPlatformInitialized = false;
        controller.StartPlatform();
        platform.IsPlatformInitialized = true;
        controller.HandlePlatformInitialized();
        Assert.True(controller.IsPlatformEnabled);
    }

    /// <summary>
    /// Letter case is ignored only in the comparison. WorldCenterMode keeps the text as given, so
    /// "DEVICE" stays "DEVICE" while counting as the device.
    /// </summary>
    [Theory]
    [InlineData("device", true)]
    [InlineData("DEVICE", true)]
    [InlineData("Device", true)]
    [InlineData("first_target", false)]
    [InlineData("", false)]
    public void The_world_centre_is_the_device_for_device_in_any_letter_case(string mode, bool device)
    {
        var (controller, _) = Make();
        controller.SetupController("vision_only", mode, 3);
        Assert.Equal(device, controller.IsDeviceWorldCenter);
        Assert.Equal(mode, controller.WorldCenterMode);
        Assert.Equal("vision_only", controller.ARFeatureSet);
        Assert.Equal(3, controller.MaxTrackedAugmentations);
    }

    [Fact]
    public void Missing_settings_keep_the_defaults()
    {
        var (controller, _) = Make();
        // A null leaves the setting as it was, so the values checked below are those the
        // controller starts with.
        controller.SetupController(null, null, 2);
        Assert.Equal("automatic", controller.ARFeatureSet);
        Assert.Equal("device", controller.WorldCenterMode);
        Assert.True(controller.IsDeviceWorldCenter);
    }

    [Fact]
    public void Pause_and_resume_of_a_started_platform_are_both_reported()
    {
        var (controller, platform) = Make();
        var reported = new List<bool>();
        controller.OnPlatformPaused.AddListener(reported.Add);

        // Not started: nothing to report.
        platform.Pause(controller, true);
        Assert.Empty(reported);

        // Already initialised, so StartPlatform enables at once and the pauses below meet a
        // started platform.
        platform.IsPlatformInitialized = true;
        controller.StartPlatform();
        platform.Pause(controller, true);
        platform.Pause(controller, false);
        Assert.Equal([true, false], reported);
    }

    [Fact]
    public void Enabled_and_disabled_reports_are_raised_and_face_objects_kept_unless_empty()
    {
        var (controller, _) = Make();
        var events = new List<string>();
        controller.OnPlatformEnabled.AddListener(() => events.Add("enabled"));
        controller.OnPlatformDisabled.AddListener(() => events.Add("disabled"));
        controller.HandlePlatformEnabled();
        controller.HandlePlatformDisabled();
        Assert.Equal(["enabled", "disabled"], events);

        var anchor = new SceneObject("FaceAnchor");
        controller.SetFaceAnchorGO(anchor);
        // A null is ignored and does not clear the anchor set before. The mask was never set, so
        // it is still null afterwards.
        controller.SetFaceAnchorGO(null);
        controller.SetFaceMaskGO(null);
        Assert.Same(anchor, controller.FaceAnchorGO);
        Assert.Null(controller.FaceMaskGO);
    }

    [Fact]
    public void Without_an_adapter_every_query_answers_false_and_operations_are_ignored()
    {
        _ = new World();

        // A controller on an object that never became active has not attached its adapter.
        var host = new SceneObject("Platform");
        host.SetActive(false);
        var controller = host.AddComponent<PlatformController>();
        // These calls have no adapter to reach and must return without throwing.
        controller.StartPlatform();
        controller.EnablePlatform(true);
        controller.ResetPlatform();
        controller.HandlePlatformPaused(true);
        Assert.False(controller.IsPlatformInitialized);
        Assert.False(controller.IsPlatformRunning);
        Assert.False(controller.IsPlatformEnabled);
        // The start is remembered even without an adapter, and EnablePlatform(true) did not clear
        // it, since nothing could be enabled.
        Assert.True(controller.IsStartRequested);
    }
}
