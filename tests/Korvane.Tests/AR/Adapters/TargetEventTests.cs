/*
 * Checks the path from a print seen by the simulated camera to the state of a target in its set.
 * The session changes an observer's status, the event handler on that observer turns the change
 * into found or lost, and the target behaviour keeps the result. Two things steer the handler:
 * whether the AR side runs, which decides if a found is delivered or held, and the target's lost
 * behaviour, which decides what extended tracking means. The tests load a set first, then move the
 * device and tick, since statuses change during a tick. The room's targets have a grace period of
 * 0, so a loss shows on the next tick.
 */
using Korvane.AR;
using Korvane.AR.Adapters;
using Korvane.Engine;
using Korvane.Platform.Tracking;

namespace Korvane.Tests.AR.Adapters;

public sealed class TargetEventTests
{
    [Fact]
    public void A_target_is_found_and_lost_through_its_event_handler()
    {
        using var room = new AdapterRoom();
        room.SetARRunning(true);
        var tracker = room.Add<VF_ImageTracker>("ImageTracker");
        var set = room.TargetSet("pages", "device", ("page_1", "disable"), ("page_2", "disable"));
        tracker.LoadTargets(set);
        var page = set.GetTarget("page_1")!;
        var founds = new List<TrackableBehaviour>();
        page.OnTrackingFound.AddListener(founds.Add);

        // The capture starts after loading, so the exact list of handler lines below holds what
        // the first sighting caused and nothing earlier.
        using var log = new LogCapture();
        room.Device.LookAt("page_1", 0.4f);
        room.Tick();
        Assert.True(page.IsTracked);
        Assert.Equal([page], founds);
        var observer = tracker.DatasetDict["page_1"];
        // The dataset gives page_1 a size of 0.2 x 0.25, so the scale must be 0.25.
        Assert.Equal(0.25f, observer.Transform.LocalScale.X, 1e-6f); // the larger printed side
        Assert.Equal(
            [
                "[VF_TrackableEventHandler] OnTrackableStateChanged: Previous: NoPose New: Tracked",
                "[VF_TrackableEventHandler] OnTrackingFound: instance: page_1",
            ],
            log.Lines.Where(l => l.StartsWith("[VF_TrackableEventHandler]", StringComparison.Ordinal)));

        // Looking away leads to ExtendedTracked and not to NoPose. With "disable" the handler must
        // treat that as a loss.
        room.Device.LookAway();
        room.Tick();
        Assert.False(page.IsTracked);
        Assert.Contains("[VF_TrackableEventHandler] OnTrackableStateChanged: Previous: Tracked New: ExtendedTracked", log.Lines);
        Assert.Contains("[VF_TrackableEventHandler] OnTrackingLost: instance: page_1", log.Lines);
        Assert.False(set.GetTarget("page_2")!.WasTracked);
    }

    /// <summary>
    /// The observer reaches the same status in both cases; what differs is how the target takes it.
    /// With "extend" it stays tracked and is marked as extended, with "disable" it is lost.
    /// </summary>
    [Theory]
    [InlineData("extend", true)]
    [InlineData("disable", false)]
    public void Extended_tracking_keeps_a_target_only_when_its_data_says_extend(string lostBehaviour, bool kept)
    {
        using var room = new AdapterRoom();
        room.SetARRunning(true);
        var tracker = room.Add<VF_ImageTracker>("ImageTracker");
        var set = room.TargetSet("pages", "device", ("page_1", lostBehaviour));
        tracker.LoadTargets(set);
        var page = set.GetTarget("page_1")!;
        room.Device.LookAt("page_1", 0.4f);
        room.Tick();
        Assert.False(page.IsExtendedTracked);

        room.Device.LookAway();
        room.Tick();
        Assert.Equal(TrackingStatus.ExtendedTracked, tracker.DatasetDict["page_1"].Status);
        Assert.Equal(kept, page.IsTracked);
        Assert.Equal(kept, page.IsExtendedTracked);

        // Direct sight must clear the extended mark in the one case and find the target anew in
        // the other.
        room.Device.LookAt("page_1", 0.4f);
        room.Tick();
        Assert.True(page.IsTracked);
        Assert.False(page.IsExtendedTracked);
    }

    [Fact]
    public void A_found_before_the_AR_side_runs_is_held_and_delivered_once()
    {
        using var room = new AdapterRoom();
        room.SetARRunning(false);
        var tracker = room.Add<VF_ImageTracker>("ImageTracker");
        var set = room.TargetSet("pages", "device", ("page_1", "extend"));
        tracker.LoadTargets(set);
        var page = set.GetTarget("page_1")!;
        var handler = tracker.DatasetDict["page_1"].GetComponent<VF_TrackableEventHandler>()!;

        using var log = new LogCapture();
        room.Device.LookAt("page_1", 0.4f);
        // Several ticks show that the hold lasts over frames and does not run out by itself.
        room.Tick(3);
        Assert.True(handler.IsHoldingFound);
        Assert.False(page.IsTracked);

        room.SetARRunning(true);
        room.Tick(3);
        Assert.False(handler.IsHoldingFound);
        Assert.True(page.IsTracked);
        // Three ticks have passed since the AR side started, and still the found is logged once:
        // delivering it also ends the hold.
        Assert.Single(log.Lines, "[VF_TrackableEventHandler] OnTrackingFound: instance: page_1");

        // Later changes are reported as they come, not through the old hold.
        room.SetARRunning(false);
        room.Device.LookAway();
        room.Tick();
        room.Device.LookAt("page_1", 0.4f);
        room.Tick();
        // The new sighting is held again because the AR side is off, so the log still has the
        // single found line from before.
        Assert.True(handler.IsHoldingFound);
        Assert.Single(log.Lines, "[VF_TrackableEventHandler] OnTrackingFound: instance: page_1");
    }

    /// <summary>
    /// The loss arrives while the found is still held, so the two cancel out. The target must see
    /// neither, even after the AR side starts.
    /// </summary>
    [Fact]
    public void A_loss_while_a_found_is_held_cancels_it()
    {
        using var room = new AdapterRoom();
        room.SetARRunning(false);
        var tracker = room.Add<VF_ImageTracker>("ImageTracker");
        var set = room.TargetSet("pages", "device", ("page_1", "disable"));
        tracker.LoadTargets(set);
        var page = set.GetTarget("page_1")!;
        var handler = tracker.DatasetDict["page_1"].GetComponent<VF_TrackableEventHandler>()!;

        using var log = new LogCapture();
        room.Device.LookAt("page_1", 0.4f);
        room.Tick();
        room.Device.LookAway();
        room.Tick();
        Assert.False(handler.IsHoldingFound);

        room.SetARRunning(true);
        room.Tick(3);
        Assert.False(page.WasTracked);
        Assert.DoesNotContain(log.Lines, l => l.Contains("OnTrackingFound", StringComparison.Ordinal) || l.Contains("OnTrackingLost", StringComparison.Ordinal));
    }

    /// <summary>
    /// The dataset knows the marker as "card", and the print carries the text "42". Joined with an
    /// underscore they give "card_42", the definition that must receive the found in place of
    /// "card".
    /// </summary>
    [Fact]
    public void A_marker_instance_is_matched_to_the_definition_named_after_it()
    {
        using var room = new AdapterRoom();
        room.SetARRunning(true);
        var tracker = room.Add<VF_ImageTracker>("ImageTracker");
        var set = room.TargetSet("cards", "vumark", ("card", "disable"), ("card_42", "disable"));
        tracker.LoadTargets(set);
        // The observer is fetched under its dataset name before the marker is seen, because the
        // sighting renames its scene object.
        var observer = tracker.DatasetDict["card"];
        Assert.Equal(ObserverKind.Marker, observer.Kind);

        using var log = new LogCapture();
        room.Device.LookAt("card", 0.3f);
        room.Tick();
        Assert.Contains("[VF_TrackableEventHandler] Ids are Different. Changing target. Old: card New: card_42", log.Lines);
        Assert.Contains("[VF_TrackableEventHandler] OnTrackingFound: instance: card_42", log.Lines);
        Assert.True(set.GetTarget("card_42")!.IsTracked);
        Assert.False(set.GetTarget("card")!.IsTracked);
        Assert.Equal("card_42", observer.SceneObject.Name);
        Assert.Equal("card_42", observer.GetComponent<VF_TrackableEventHandler>()!.TrackableId);
    }

    [Fact]
    public void Moving_from_one_marker_copy_to_another_loses_the_first_target()
    {
        // This adds a second print of the same dataset target with another text, so one observer
        // has to serve both copies.
        using var room = new AdapterRoom(extraPrints: """, { "target": "card", "position": [-0.55, 0.75, 0.6], "marker": { "text": "7" } }""");
        room.SetARRunning(true);
        var tracker = room.Add<VF_ImageTracker>("ImageTracker");
        var set = room.TargetSet("cards", "vumark", ("card", "disable"), ("card_42", "disable"), ("card_7", "disable"));
        tracker.LoadTargets(set);
        var first = set.GetTarget("card_42")!;
        var second = set.GetTarget("card_7")!;
        room.Device.LookAt("card", 0.3f);
        room.Tick();
        Assert.True(first.IsTracked);

        using var log = new LogCapture();
        // The device goes to 0.3 m above the second copy (1.05 - 0.75) and looks straight down.
        // The first copy is then about 0.74 m to the side, outside the 60 degree view.
        room.Device.MoveTo(new System.Numerics.Vector3(-0.55f, 1.05f, 0.6f), new System.Numerics.Vector3(90f, 0f, 0f));
        room.Tick();
        // One tick must do the whole change: the handler moves to card_7, finds it, and reports
        // card_42 as lost, though the observer itself went on tracking.
        Assert.Contains("[VF_TrackableEventHandler] Ids are Different. Changing target. Old: card_42 New: card_7", log.Lines);
        Assert.True(second.IsTracked);
        Assert.False(first.IsTracked);
        Assert.Contains("[VF_TrackableEventHandler] OnTrackingLost: instance: card_42", log.Lines);
    }
}
