/*
 * Drives targets through found, lost and the grace period between them, and checks state, pose,
 * events, override actions and log lines. TrackingWorld supplies the targets, the prints they
 * follow and frames of exactly 1/16 second, so the frame on which a grace period ends can be
 * calculated. Events are collected in a journal attached before the first found, while actions are
 * seen through the preferences they write. Running flags on the shared ARManager decide whether a
 * change of state is announced.
 */
using System.Numerics;
using Korvane.AR;
using Korvane.Engine;
using static Korvane.Tests.AR.TrackingWorld;

namespace Korvane.Tests.AR;

/// <summary>Found and lost: the states, the pose, the grace period and the events, with and without a running AR side.</summary>
public sealed class TrackingTests
{
    [Fact]
    public void A_found_takes_the_pose_persists_the_seen_flag_and_raises_its_events()
    {
        var world = new TrackingWorld();
        // The override writes a preference when the found event is handled, so world.Seen checks
        // the action separately from the listeners in the journal.
        var target = world.Target("cat", overrides: Mark("on_tracking_found", "found"));
        var journal = Journal(target);
        var rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        var print = world.Print(new Vector3(1, 2, 3), rotation, new Vector3(0.4f, 0.4f, 0.4f));
        using var log = new LogCapture();

        target.TrackingFound(print);

        Assert.True(target.IsTracked && target.WasTracked && target.EverTracked);
        Assert.Equal(1, world.Preferences.GetInt("target_tracked_cat"));
        Assert.Equal(print.Transform.Position, target.Transform.Position);
        Assert.Equal(new Vector3(0.4f, 0.4f, 0.4f), target.Transform.LocalScale);
        // Two unit quaternions for the same rotation have a dot product near 1; comparing that way
        // tolerates rounding in the components.
        Assert.True(Quaternion.Dot(rotation, target.Transform.Rotation) > 0.9999f);
        Assert.Equal(["found cat"], journal);
        Assert.True(world.Seen("found"));
        Assert.Contains("[TrackableBehaviour] TrackingFound: cat (Korvane.AR.Target) anchor: print", log.Lines);

        // Every frame it follows the print until lost.
        print.Transform.Position = new Vector3(5, 0, 0);
        // The frame is needed: moving the print does not move the target until UpdatePosition runs
        // at the end of the tick.
        world.Tick();
        Assert.Equal(new Vector3(5, 0, 0), target.Transform.Position);
    }

    /// <summary>
    /// State and pose do not depend on the AR side, but announcements do: neither the listeners nor
    /// the override action may run, and the log gives the reason.
    /// </summary>
    [Fact]
    public void A_found_while_the_AR_side_is_not_running_sets_the_states_and_pose_but_tells_nobody()
    {
        var world = new TrackingWorld(running: false);
        var target = world.Target("cat", overrides: Mark("on_tracking_found", "found"));
        var journal = Journal(target);
        using var log = new LogCapture();

        target.TrackingFound(world.Print(new Vector3(1, 0, 0)));

        Assert.True(target.IsTracked && target.EverTracked);
        Assert.Equal(new Vector3(1, 0, 0), target.Transform.Position);
        Assert.Empty(journal);
        Assert.False(world.Seen("found"));
        Assert.Contains("ARManager.Instance.IsRunning not running", log.Lines);
    }

    /// <summary>
    /// Only a stored 1 counts as seen; another number such as 2, or a missing key, does not. The
    /// keys are written before the targets are created.
    /// </summary>
    [Fact]
    public void The_seen_flag_is_read_from_the_preferences_of_the_installation()
    {
        var world = new TrackingWorld();
        world.Preferences.SetInt("target_tracked_dog", 1);
        world.Preferences.SetInt("target_tracked_owl", 2);
        Assert.True(world.Target("dog").EverTracked);
        Assert.False(world.Target("owl").EverTracked);
        Assert.False(world.Target("cat").EverTracked);
    }

    /// <summary>
    /// Frames last 0.0625 s, so a 0.3 s period is still open after four (0.25 s) and over after the
    /// fifth (0.3125 s). With a period of 0 the loop is skipped, so the loss has to complete inside
    /// TrackingLost itself.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.3f, 5)]
    public void A_loss_completes_after_the_grace_period(float grace, int framesOfGrace)
    {
        var world = new TrackingWorld();
        var target = world.Target("cat", grace, Mark("on_tracking_lost", "lost"));
        var journal = Journal(target);
        target.TrackingFound(world.Print(new Vector3(1, 0, 0)));
        world.Tick();
        using var log = new LogCapture();

        target.TrackingLost();
        Assert.False(target.IsTracked);
        for (var frame = 0; frame < framesOfGrace; frame++)
        {
            // Waiting: out of sight, so the content following it disappears without being switched off.
            Assert.Equal(["found cat"], journal);
            // On the first pass no frame has run since the loss, so TrackingLost itself must
            // already have moved the target away.
            Assert.Equal(TrackableBehaviour.FarAway, target.Transform.Position);
            world.Tick();
        }

        Assert.Equal(["found cat", "lost cat"], journal);
        Assert.True(world.Seen("lost"));
        Assert.Contains("[TargetBehaviour] TrackingLost: cat", log.Lines);
        // Well past the period, to show that a completed loss is not announced again.
        world.Tick(10);
        Assert.Equal(["found cat", "lost cat"], journal);
    }

    /// <summary>
    /// Four frames (0.25 s) pass after each loss. If the first period survived the new found, it
    /// would end within the second four frames, so the unchanged journal proves it was cancelled.
    /// The fifth frame brings the new period to 0.3125 s and completes it.
    /// </summary>
    [Fact]
    public void A_found_during_the_grace_period_cancels_the_loss_and_a_new_loss_waits_its_whole_period()
    {
        var world = new TrackingWorld();
        var target = world.Target("cat", 0.3f);
        var journal = Journal(target);
        var print = world.Print(new Vector3(1, 0, 0));
        target.TrackingFound(print);

        target.TrackingLost();
        world.Tick(4);

        // Found and lost again in one frame, just before the first period would have ended.
        target.TrackingFound(print);
        // No frame has run since the found, so the pose has to be taken back from the far-away
        // place at once.
        Assert.Equal(new Vector3(1, 0, 0), target.Transform.Position);
        target.TrackingLost();
        world.Tick(4);
        Assert.Equal(["found cat", "found cat"], journal);
        world.Tick();
        Assert.Equal(["found cat", "found cat", "lost cat"], journal);
        world.Tick(10);
        Assert.Equal(["found cat", "found cat", "lost cat"], journal);
    }

    [Fact]
    public void A_loss_while_the_AR_side_is_not_running_completes_at_once_and_tells_nobody()
    {
        var world = new TrackingWorld();
        var target = world.Target("cat", 0.3f, Mark("on_tracking_lost", "lost"));
        var journal = Journal(target);
        target.TrackingFound(world.Print(Vector3.One));
        // The found above happened with all three flags up; lowering just the second is enough for
        // the AR side to count as not running.
        ARManager.Instance.SetRunFlags(true, false, true);
        using var log = new LogCapture();

        target.TrackingLost();

        Assert.False(target.IsTracked);
        Assert.Contains("[TargetBehaviour] TrackingLost: cat", log.Lines);
        // The 0.3 s period is not started at all, so nothing is left waiting that could complete
        // in a later frame.
        Assert.False(target.IsLosing);
        Assert.Equal(["found cat"], journal);
        Assert.False(world.Seen("lost"));
    }

    /// <summary>
    /// The grace period is 0, so a loss accepted by mistake would appear in the journal at once,
    /// without running frames.
    /// </summary>
    [Fact]
    public void A_second_loss_and_a_loss_of_what_was_never_found_do_nothing()
    {
        var world = new TrackingWorld();
        var target = world.Target("cat", 0f);
        var journal = Journal(target);
        target.TrackingLost();
        Assert.Empty(journal);

        target.TrackingFound(world.Print(Vector3.One));
        target.TrackingLost();
        target.TrackingLost();
        Assert.Equal(["found cat", "lost cat"], journal);
    }

    [Fact]
    public void Losing_now_ends_a_running_grace_period_at_once()
    {
        var world = new TrackingWorld();
        var target = world.Target("cat", 0.3f);
        var journal = Journal(target);
        target.TrackingFound(world.Print(Vector3.One));
        target.TrackingLost();
        Assert.True(target.IsLosing);

        target.TrackingLostNow();
        Assert.Equal(["found cat", "lost cat"], journal);
        // The period that was cut short would have ended within these frames; neither it nor the
        // second call may announce the loss again.
        world.Tick(10);
        target.TrackingLostNow();
        Assert.Equal(["found cat", "lost cat"], journal);
    }

    /// <summary>
    /// Corners are the centre plus or minus XAxis and YAxis, whose lengths are SizeX and SizeY.
    /// After the turn the centre is (1, 0, 0), XAxis (0, 0, −0.2) and YAxis (0.1, 0, 0), so the top
    /// left, centre − XAxis + YAxis, is (1.1, 0, 0.2).
    /// </summary>
    [Fact]
    public void The_corners_span_the_printed_size_around_the_tracked_pose()
    {
        var world = new TrackingWorld();
        var target = world.Target("cat");
        target.TargetData!.SizeX = 0.2f;
        target.TargetData.SizeY = 0.1f;

        // Not tracked: around the origin, along the world's axes.
        Assert.Equal(new Vector3(-0.2f, 0, 0.1f), target.TopLeft);
        Assert.Equal(new Vector3(0.2f, 0, -0.1f), target.BottomRight);

        // Turned a quarter round the up axis: right becomes −z, forward becomes +x.
        target.TrackingFound(world.Print(new Vector3(1, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)));
        AssertNear(new Vector3(0, 0, -0.2f), target.XAxis);
        AssertNear(new Vector3(0.1f, 0, 0), target.YAxis);
        AssertNear(new Vector3(1.1f, 0, 0.2f), target.TopLeft);
        AssertNear(new Vector3(1.1f, 0, -0.2f), target.TopRight);
        AssertNear(new Vector3(0.9f, 0, 0.2f), target.BottomLeft);
        AssertNear(new Vector3(0.9f, 0, -0.2f), target.BottomRight);
    }

    [Fact]
    public void A_decoded_colour_mark_is_kept_raised_and_handled_with_its_value()
    {
        var world = new TrackingWorld();
        // The override carries the event parameter 42, so it should act for that decoded value
        // alone.
        var target = world.Target("cat", overrides: On("on_zelmark_decoded", "set_player_pref_string", property: "mark", value: "42", parameter: "42"));
        TrackableBehaviour? raised = null;
        target.OnZelMarkDecoded.AddListener(t => raised = t);

        // A value without a matching override is still stored and raised; only the action stays
        // out, hence the missing preference key.
        target.ZelMarkDecoded("41");
        Assert.Equal("41", target.ZelmarkValue);
        Assert.Same(target, raised);
        Assert.False(world.Preferences.HasKey("mark"));

        target.ZelMarkDecoded("42");
        Assert.Equal("42", world.Preferences.GetString("mark"));
    }

    /// <summary>
    /// Collects found and lost in one list in the order they are raised. It hears only what happens
    /// after it is attached, so tests call it before the first found.
    /// </summary>
    private static List<string> Journal(TrackableBehaviour trackable)
    {
        var journal = new List<string>();
        trackable.OnTrackingFound.AddListener(t => journal.Add("found " + t.Data?.Id));
        trackable.OnTrackingLost.AddListener(t => journal.Add("lost " + t.Data?.Id));
        return journal;
    }

    /// <summary>
    /// Turning vectors by a quaternion leaves small rounding errors, so exact equality would fail;
    /// the distance allowed is 0.00001.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
