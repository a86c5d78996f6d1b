/*
 * Checks that the controller and the adapter it attaches to its own object work as a pair. Start
 * here goes through the controller's StartPlatform and three ticks, so the controller itself must
 * take the adapter through initialising and enabling. Results are read from the controller's
 * events and flags and from the session.
 */
using Korvane.Engine;
using Korvane.Platform.Tracking;

namespace Korvane.Tests.AR.Adapters;

/// <summary>The platform adapter under its controller, as the main scene has them.</summary>
public sealed class PlatformControllerWiringTests
{
    /// <summary>
    /// The fusion mode is a property of the simulated device. A null placement stands for no report
    /// at all, which becomes an empty expected list.
    /// </summary>
    [Theory]
    [InlineData("vision", "PlacementNotAvailable")]
    [InlineData("sdk", "PlacementNotUpdated")]
    [InlineData("platform", null)]
    public void Starting_reports_limited_placement_by_the_fusion_mode(string fusion, string? placement)
    {
        using var room = new AdapterRoom(fusion, start: false, withController: true);
        var detected = new List<string>();
        var enabled = 0;
        // Both listeners are added before Start, since the events are raised while starting.
        room.Controller!.OnPlacementDetected.AddListener(detected.Add);
        room.Controller.OnPlatformEnabled.AddListener(() => enabled++);
        room.Start();

        Assert.True(room.Controller.IsPlatformRunning);
        Assert.Equal(placement is null ? [] : [placement], detected);
        Assert.Equal(1, enabled);
    }

    [Fact]
    public void A_first_target_world_centres_on_the_first_target_tracked()
    {
        using var log = new LogCapture();
        using var room = new AdapterRoom(start: false, withController: true);
        // The setup comes before the start, so that "first_target" is known when the adapter sets
        // the session's world centre.
        room.Controller!.SetupController("automatic", "first_target", 1);
        room.Start();
        Assert.Equal(WorldCenterMode.FirstTarget, room.Session.WorldCenter);
        Assert.Contains("[VF_PlatformController] SetWorldCenterMode: FirstTarget", log.Lines);
    }

    [Fact]
    public void The_controller_answers_a_failed_initialisation()
    {
        using var room = new AdapterRoom(initError: "cameraUnavailable", start: false, withController: true);
        room.Start();
        Assert.True(room.Controller!.HasPlatformFailed);
        Assert.False(room.Controller.IsPlatformRunning);
        Assert.False(room.Session.IsStarted);
    }

    [Fact]
    public void Disabling_the_platform_reports_it_disabled()
    {
        using var room = new AdapterRoom(withController: true);
        // The room has already started in its constructor, so the count covers just the disabling
        // that follows.
        var disabled = 0;
        room.Controller!.OnPlatformDisabled.AddListener(() => disabled++);
        room.Controller.EnablePlatform(false);
        room.Tick();
        Assert.Equal(1, disabled);
        Assert.False(room.Controller.IsPlatformRunning);
        // After a disable, enabling is enough to run again; StartPlatform is not repeated.
        room.Controller.EnablePlatform(true);
        room.Tick();
        Assert.True(room.Controller.IsPlatformRunning);
    }
}
