/*
 * Each test opens its own ARSession, starts it, turns the simulated device towards a printed page
 * and ticks until the tracking state changes. Results are read from three places: the state of the
 * target or anchor, the Found and Lost lists that the manager's events fill, and the log lines.
 * Nothing moves between ticks, so every expectation about time is counted in frames of the
 * session's fixed clock.
 */
using Korvane.AR;
using Korvane.Engine;

namespace Korvane.Integration.Tests;

/// <summary>
/// The AR side end to end, headless: the player's main scene over the sample application and the
/// simulated device looking at its pages on a table.
/// </summary>
public sealed class ARTrackingTests(SampleFixture sample) : IClassFixture<SampleFixture>
{
    [Fact]
    public void Looking_at_a_page_finds_it_and_looking_away_loses_it_after_its_grace_period()
    {
        using var ar = new ARSession(sample);
        ar.Start();
        var planet = ar.Augmentation("aug-ringed-planet");
        var page = ar.Target("page-night-sky");
        Assert.True(ar.AR.ImageTracker!.IsTrackerEnabled);
        // This is the session's live list, not a copy, so lines logged by later ticks appear in it
        // too.
        var log = ar.Lines;

        ar.LookAt("page-night-sky");
        ar.TickUntil(() => page.IsTracked);

        AssertInOrder(log, [
            "[VF_TrackableEventHandler] OnTrackingFound: instance: page-night-sky",
            "[TrackableBehaviour] TrackingFound: " + page.Name + " anchor: page-night-sky",
            "[ARManager] HandleTrackingFound: The Night Sky",
            "[AppManager] HandleTrackingFound: The Night Sky",
        ]);
        // Filtering on the page lets neighbouring pages be found as well, while still proving that
        // this one was reported exactly once.
        Assert.Equal([page], ar.Found.Where(f => f == page));

        // The page's "on_tracking_found" action attached its augmentation.
        Assert.Contains(planet, page.AttachedContent);
        Assert.Contains("AttachContent: " + planet.Name + " to: " + page.Name, log);

        // The target follows the print: it lies on the table.
        ar.Tick();
        Assert.Equal(0.75f, page.Transform.Position.Y, 0.01f);

        ar.Backend.Device.LookAway();
        ar.TickUntil(() => !page.IsTracked);
        // IsTracked drops first and the Lost event follows after the grace period, so the clock is
        // read between the two. The 20 frames ticked next must still fall inside that period.
        var lostAt = ar.World.Time.Elapsed;
        ar.Tick(20);
        Assert.DoesNotContain(page, ar.Lost);
        ar.TickUntil(() => ar.Lost.Contains(page));

        Assert.Equal([page], ar.Lost.Where(l => l == page));
        // The loss is noticed only after the tick that caused it, so the measured time may be one
        // frame short of 0.5 s. Up to three frames over are allowed.
        Assert.InRange(ar.World.Time.Elapsed - lostAt, 0.5 - ARSession.FrameTime, 0.5 + (3 * ARSession.FrameTime));
        AssertInOrder(log, ["[VF_TrackableEventHandler] OnTrackingLost: instance: page-night-sky", "[TargetBehaviour] TrackingLost: page-night-sky", "[ARManager] HandleTrackingLost: The Night Sky"]);
    }

    [Fact]
    public void Pausing_loses_the_page_in_view_and_resuming_finds_it_again()
    {
        using var ar = new ARSession(sample);
        ar.Start();
        var page = ar.Target("page-garden");
        ar.LookAt("page-garden");
        ar.TickUntil(() => page.IsTracked);
        var log = ar.Lines;

        ar.World.Application.Pause();
        ar.Tick(5);

        Assert.False(page.IsTracked);
        Assert.False(ar.AR.IsRunning);
        Assert.False(ar.AR.ImageTracker!.IsTrackerEnabled);
        Assert.Contains("[ARManager] BroadcastEvent: on_app_paused", log);

        ar.World.Application.Resume();
        ar.TickUntil(() => page.IsTracked);

        Assert.True(ar.AR.IsRunning);
        // The same target instance is reported twice, once before the pause and once after
        // resuming.
        Assert.Equal([page, page], ar.Found.Where(f => f == page));
        Assert.Contains("[ARManager] BroadcastEvent: on_app_unpaused", log);
    }

    /// <summary>
    /// With automatic placement the plane is already detected, so one tap anchors the content.
    /// Without it the first tap has to find the plane and the second one places.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void Content_asking_for_placement_is_anchored_on_the_table_where_the_user_taps(bool automatic, int taps)
    {
        using var ar = new ARSession(sample);
        ar.Start();
        ar.Surface.SetupController(true, true, true, automatic, 0.5f);
        var content = ar.Augmentation("aug-placed");
        ar.LookAt("page-red-planet", distance: 0.8f);
        ar.Tick(3);

        // The request swaps trackers: image tracking goes off while device and surface tracking
        // are on, which the next three checks confirm before any tap.
        ar.AR.HandlePlacementRequested(content);
        Assert.False(ar.AR.ImageTracker!.IsTrackerEnabled);
        Assert.True(ar.AR.DeviceTracker!.IsTrackerEnabled);
        Assert.True(ar.Surface.IsTrackerEnabled);
        ar.Tick(5);

        // Automatic placement previews the screen centre at once; manual waits for a tap.
        Assert.Equal(automatic, ar.Surface.IsPlaneDetected);
        for (var i = 0; i < taps; i++)
        {
            ar.Tap();
            ar.Tick(3);
        }

        var anchor = ar.Surface.PlacementAnchor;
        Assert.NotNull(anchor);
        Assert.True(anchor.IsTracked);
        Assert.False(ar.Surface.IsAnchorRequested);
        Assert.Contains(content, anchor.AttachedContent);
        // 0.75 is the height of the table in the session's room; a hit on the floor would give 0.
        Assert.Equal(0.75f, anchor.Transform.Position.Y, 0.01f);
        var placed = ar.World.Find(SurfaceTracker.PlacementPrefix + "1", includeInactive: true);
        Assert.NotNull(placed);
        Assert.Equal(0.75f, placed.Transform.Position.Y, 0.01f);
    }

    /// <summary>
    /// Matches the expected lines as a subsequence: other lines may lie between them, but each must
    /// be equal in full. Expecting A, B, the log A, x, B passes, while B, A stops after A and
    /// reports B as missing.
    /// </summary>
    private static void AssertInOrder(IEnumerable<string> lines, IReadOnlyList<string> expected)
    {
        var next = 0;
        foreach (var line in lines)
        {
            if (next < expected.Count && line == expected[next])
            {
                next++;
            }
        }

        // The message is built even when the check passes, so the index needs its own guard once
        // all lines are matched.
        Assert.True(next == expected.Count, $"missing in order: {(next < expected.Count ? expected[next] : string.Empty)}");
    }
}
