/*
 * Checks how the image tracker turns a target set into observers in the tracking session and takes
 * them away again. The room supplies a started platform and a real dataset of page_1, page_2 and
 * card, and TargetSet points the set's cached path at it. LoadTargets and UnloadTargets are then
 * judged by the session's observers, the handlers on them, the stored "collection_loaded_"
 * preference and the log lines. The cases cover loading twice, missing files, names that don't
 * match, cloud sets and loading during a pause.
 */
using Korvane.AR.Adapters;
using Korvane.Engine;

namespace Korvane.Tests.AR.Adapters;

public sealed class ImageTrackerAdapterTests
{
    [Fact]
    public void Loading_a_set_creates_one_observer_per_target_and_loading_it_again_re_enables_them()
    {
        using var log = new LogCapture();
        using var room = new AdapterRoom();
        var tracker = room.Add<VF_ImageTracker>("ImageTracker");
        var set = room.TargetSet("pages", "device", ("page_1", "disable"), ("page_2", "disable"));
        tracker.LoadTargets(set);

        Assert.Equal(["page_1", "page_2"], room.Session.Observers.Select(o => o.TargetName));
        // The key ends in the set's id, here "pages"; the default 0 makes a missing key fail the
        // check.
        Assert.Equal(1, room.Preferences.GetInt("collection_loaded_pages", 0));
        Assert.Contains("[VF_ImageTracker] LoadTargets: " + set.Name + " at " + room.DatasetPath, log.Lines);
        Assert.Contains("SetupTrackableEventHandler page_1", log.Lines);
        Assert.All(room.Session.Observers, o => Assert.NotNull(o.GetComponent<VF_TrackableEventHandler>()));

        // The observers are switched off first, so that the second load has something visible to
        // undo.
        tracker.EnableTracker(false);
        Assert.All(room.Session.Observers, o => Assert.False(o.Enabled));
        // ToList keeps a separate list of the first load's observers, so the comparison shows that
        // the second load reused them and added none.
        var before = room.Session.Observers.ToList();
        tracker.LoadTargets(set);
        Assert.Equal(before, room.Session.Observers);
        Assert.All(room.Session.Observers, o => Assert.True(o.Enabled));
        Assert.Contains("[VF_ImageTracker] enable target page_2", log.Lines);
    }

    [Fact]
    public void Missing_dataset_files_stop_the_loading_and_nothing_is_found()
    {
        using var log = new LogCapture();
        using var room = new AdapterRoom();
        var tracker = room.Add<VF_ImageTracker>("ImageTracker");
        // The .xml file stays and its .dat partner goes, so half of the dataset is still there
        // when loading starts.
        File.Delete(Path.ChangeExtension(room.DatasetPath, ".dat"));
        var set = room.TargetSet("pages", "device", ("page_1", "disable"), ("page_2", "disable"));
        tracker.LoadTargets(set);

        Assert.True(log.Has(LogLevel.Error, "cannot find page_1"));
        Assert.True(log.Has(LogLevel.Error, "[VF_ImageTracker] Files missing: " + room.DatasetPath));
        // Loading stops at the first target: page_1 is reported, and page_2 is not even tried.
        Assert.False(log.Has(LogLevel.Error, "cannot find page_2"));
        Assert.Empty(room.Session.Observers);
        Assert.False(room.Preferences.HasKey("collection_loaded_pages"));
    }

    /// <summary>
    /// Two lookups are told apart here. The dataset is searched by the definition's Name, while the
    /// handler is matched by comparing the observer's target name with the definition's Id. With
    /// Name "page_2" and Id "page_1" the first succeeds and the second doesn't.
    /// </summary>
    [Fact]
    public void A_target_whose_dataset_name_is_no_definition_id_gets_no_handler()
    {
        using var room = new AdapterRoom();
        var tracker = room.Add<VF_ImageTracker>("ImageTracker");
        var set = room.TargetSet("pages", "device", ("page_1", "disable"));
        set.TargetSetData!.Targets[0].Name = "page_2"; // found in the dataset by its name, not its id
        tracker.LoadTargets(set);
        var observer = Assert.Single(room.Session.Observers);
        Assert.Equal("page_2", observer.TargetName);
        Assert.Null(observer.GetComponent<VF_TrackableEventHandler>());
    }

    [Fact]
    public void A_cloud_set_loads_and_unloads_nothing_here_but_both_are_logged()
    {
        using var log = new LogCapture();
        using var room = new AdapterRoom();
        var tracker = room.Add<VF_ImageTracker>("ImageTracker");
        var set = room.TargetSet("cloudy", "cloud", ("page_1", "disable"));
        tracker.LoadTargets(set);
        Assert.Empty(room.Session.Observers);
        Assert.Contains("[VF_ImageTracker] LoadTargets: " + set.Name + " at " + set.CachedPath, log.Lines);

        tracker.UnloadTargets(set);
        Assert.Contains("[VF_ImageTracker] UnloadTargets: " + set.Name, log.Lines);
        // A cloud set has no observers here, so disabling its targets one by one would log this
        // error for page_1. Its absence shows that unloading skips that step.
        Assert.DoesNotContain(log.Lines, l => l.Contains("Target doesn't exist", StringComparison.Ordinal));
    }

    [Fact]
    public void Unloading_destroys_the_observers()
    {
        using var log = new LogCapture();
        using var room = new AdapterRoom();
        room.SetARRunning(true);
        var tracker = room.Add<VF_ImageTracker>("ImageTracker");
        // "nowhere" is not in the dataset and so gets no observer; unloading must report it as an
        // error beside the normal removal of page_1.
        var set = room.TargetSet("pages", "device", ("page_1", "disable"), ("nowhere", "disable"));
        tracker.LoadTargets(set);
        room.Device.LookAt("page_1", 0.4f);
        room.Tick();

        tracker.UnloadTargets(set);
        // The observers are checked after a tick, so the test does not demand that they are gone
        // by the time UnloadTargets returns.
        room.Tick();
        Assert.Empty(room.Session.Observers);
        Assert.Empty(tracker.DatasetDict);
        Assert.Contains("[VF_ImageTracker] UnloadTargets: " + set.Name, log.Lines);
        Assert.Contains("[VF_ImageTracker] disable target page_1", log.Lines);
        Assert.True(log.Has(LogLevel.Error, "[VF_ImageTracker] Target doesn't exist to disable nowhere"));
    }

    /// <summary>
    /// Loads asked for during a pause are held back, and an unload before the resume withdraws its
    /// set. Of the two sets, just "pages" may appear afterwards.
    /// </summary>
    [Fact]
    public void A_set_enabled_while_the_tracking_layer_is_paused_loads_when_it_resumes()
    {
        using var room = new AdapterRoom();
        var tracker = room.Add<VF_ImageTracker>("ImageTracker");
        var pages = room.TargetSet("pages", "device", ("page_1", "disable"));
        var other = room.TargetSet("other", "device", ("page_2", "disable"));
        room.World.Application.Pause();
        room.Tick();
        tracker.LoadTargets(pages);
        tracker.LoadTargets(other);
        tracker.UnloadTargets(other); // disabled again before the resume
        Assert.Empty(room.Session.Observers);

        room.World.Application.Resume();
        room.Tick();
        Assert.Equal(["page_1"], room.Session.Observers.Select(o => o.TargetName));

        // An observer alone is not enough: the late load must also have connected the handler, or
        // the definition's target would not become tracked.
        room.SetARRunning(true);
        room.Device.LookAt("page_1", 0.4f);
        room.Tick();
        Assert.True(pages.GetTarget("page_1")!.IsTracked);
    }
}
