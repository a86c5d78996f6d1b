/*
 * Pins the order of hooks, events and flags in the lifecycle of a loadable object. Each test makes
 * a probe, calls the lifecycle methods or lets event actions call them, and compares the journal
 * that the probe's hooks and listeners fill. With CompleteAtOnce set a load ends inside
 * LoadInstance; otherwise it stays pending until the test calls CompleteLoading or LoadFailed,
 * which opens the window for requests made during a load. Several tests act from inside an event,
 * where the rest of the sequence must notice the changed state.
 */
using Korvane.Content;
using Korvane.Engine;
using static Korvane.Tests.Content.Actions;

namespace Korvane.Tests.Content;

/// <summary>The load → enable ⇄ disable → unload lifecycle with its flags, events and their actions.</summary>
public sealed class LifecycleTests
{
    /// <summary>
    /// Probe takes no world as an argument; the objects it makes belong to the world constructed
    /// last, so this field has to exist before a test body runs.
    /// </summary>
    private readonly World _world = new();

    [Fact]
    public void Enabling_an_unloaded_object_loads_then_enables_it_with_events_in_order()
    {
        var probe = Probe("P", On("on_loaded", "mark", "loaded"), On("on_enabled", "mark", "enabled"));
        probe.EnableInstance();
        Assert.True(probe.IsLoading);
        Assert.True(probe.IsEnabling);
        Assert.False(probe.IsEnabled);

        // Both requests arrive while the load is pending. Neither may start a second one, so the
        // journal still holds the two entries of the first.
        probe.EnableInstance();
        probe.LoadInstance();
        Assert.Equal(["onLoading 0", "LoadImplementation"], probe.Journal);

        probe.CompleteLoading();
        // Listeners and actions of onLoaded run before the flags change, which is why the journal
        // shows loading=True loaded=False. Enabling follows in the same call, with onEnabled and
        // its action between the two enable hooks.
        Assert.Equal(
            ["onLoading 0", "LoadImplementation", "onLoaded loading=True loaded=False", "mark loaded", "EnableBefore", "onEnabled", "mark enabled", "EnableAfter"],
            probe.Journal);
        Assert.True(probe.IsLoaded && probe.IsEnabled && probe.WasEnabled);
        Assert.False(probe.IsLoading || probe.IsEnabling);
        Assert.Equal(1f, probe.LoadingProgress);
    }

    [Fact]
    public void Disabling_while_loading_cancels_the_enable_and_the_load_still_completes()
    {
        var probe = Probe();
        probe.EnableInstance();
        // Disabling here withdraws the wish to enable and leaves the load alone, so
        // CompleteLoading ends in loaded but not enabled.
        probe.DisableInstance();
        Assert.False(probe.IsEnabling);
        Assert.True(probe.IsLoading);
        probe.CompleteLoading();
        Assert.True(probe.IsLoaded);
        Assert.False(probe.IsEnabled);
        Assert.DoesNotContain("onEnabled", probe.Journal);
    }

    [Fact]
    public void Unloading_an_enabled_object_disables_it_first()
    {
        var probe = Probe("P", On("on_disabled", "mark", "disabled"), On("on_unloaded", "mark", "unloaded"));
        probe.CompleteAtOnce = true;
        probe.EnableInstance();
        // Drops the entries of the load and the enable, so the list below is the unload sequence
        // alone.
        probe.Journal.Clear();

        probe.UnloadInstance();

        Assert.Equal(["DisableImplementation", "onDisabled", "mark disabled", "UnloadImplementation", "onUnloaded", "mark unloaded"], probe.Journal);
        Assert.False(probe.IsLoaded || probe.IsEnabled || probe.IsDisabling);
        Assert.Equal(0f, probe.LoadingProgress);
    }

    [Fact]
    public void Requests_that_do_not_fit_the_state_change_nothing()
    {
        var probe = Probe();
        probe.DisableInstance();
        probe.UnloadInstance();
        // Completing without a pending load must be ignored too, or the probe would become loaded
        // without LoadImplementation having run.
        probe.CompleteLoading();
        Assert.Empty(probe.Journal);

        probe.CompleteAtOnce = true;
        probe.LoadInstance();
        probe.LoadInstance();
        // The probe is loaded but was not enabled, so there is nothing to disable and no event.
        probe.DisableInstance();
        Assert.Equal(1, probe.Journal.Count(e => e == "LoadImplementation"));
        Assert.DoesNotContain("onDisabled", probe.Journal);
    }

    [Fact]
    public void An_on_loaded_action_that_enables_is_completed_by_the_same_load()
    {
        var probe = Probe("P", On("on_loaded", "enable_instance"));
        probe.CompleteAtOnce = true;
        // The enable request comes from on_loaded, while the load still counts as running. It is
        // noted and served when the same completion goes on, so onEnabled appears once and not
        // twice.
        probe.LoadInstance();
        Assert.True(probe.IsEnabled);
        Assert.Equal(1, probe.Journal.Count(e => e == "onEnabled"));
    }

    [Fact]
    public void An_on_loaded_action_that_unloads_ends_the_load_unloaded()
    {
        var probe = Probe("P", On("on_loaded", "unload_instance"));
        probe.CompleteAtOnce = true;
        // The enable is still pending when on_loaded unloads the probe. The completion must see
        // this and stop before EnableBefore, or it would enable an object that has just been
        // unloaded.
        probe.EnableInstance();
        Assert.False(probe.IsLoaded || probe.IsLoading || probe.IsEnabled || probe.IsEnabling);
        Assert.Equal(0f, probe.LoadingProgress);
        Assert.DoesNotContain("EnableBefore", probe.Journal);

        // It can be loaded again from there.
        probe.Data!.Overrides.Clear();
        // With its overrides cleared the probe no longer unloads itself on on_loaded, so this load
        // lasts.
        probe.LoadInstance();
        Assert.True(probe.IsLoaded);
    }

    [Fact]
    public void An_on_enabled_action_that_unloads_stops_the_rest_of_the_enable()
    {
        var probe = Probe("P", On("on_enabled", "unload_instance"));
        probe.CompleteAtOnce = true;
        probe.EnableInstance();
        Assert.False(probe.IsLoaded || probe.IsEnabled);
        // The action runs between onEnabled and the after hook, so the hook must be skipped once
        // the object is gone.
        Assert.DoesNotContain("EnableAfter", probe.Journal);
        Assert.Equal(["onDisabled", "onUnloaded"], probe.Journal.Where(e => e is "onDisabled" or "onUnloaded"));
    }

    [Fact]
    public void An_on_enabled_listener_that_disables_skips_the_after_hook()
    {
        var probe = Probe();
        probe.CompleteAtOnce = true;
        // The same cut as with an unload, but from a listener and with a milder end: the probe
        // stays loaded.
        probe.OnEnabled.AddListener(l => l.DisableInstance());
        probe.EnableInstance();
        Assert.True(probe.IsLoaded);
        Assert.False(probe.IsEnabled);
        Assert.DoesNotContain("EnableAfter", probe.Journal);
    }

    [Fact]
    public void A_hidden_object_runs_the_enable_sequence_again()
    {
        var probe = Probe();
        probe.CompleteAtOnce = true;
        probe.EnableInstance();
        probe.EnableInstance();
        // The second enable met a visible, enabled object and did nothing, so the count is still
        // 1. After the hide below, the same call runs the sequence again and the count becomes 2.
        Assert.Equal(1, probe.Journal.Count(e => e == "EnableBefore"));
        probe.HideInstance();
        Assert.True(probe.IsHidden && probe.IsEnabled);
        probe.EnableInstance();
        Assert.Equal(2, probe.Journal.Count(e => e == "EnableBefore"));
        Assert.False(probe.IsHidden);

        probe.HideInstance();
        // Disabling clears the hidden mark as well, so a later enable does not start from a stale
        // one.
        probe.DisableInstance();
        Assert.False(probe.IsHidden || probe.IsEnabled);
    }

    [Fact]
    public void A_failed_load_is_reported_and_its_leftovers_can_be_unloaded_once()
    {
        var probe = Probe("P", On("on_unloaded", "mark", "unloaded"));
        probe.EnableInstance();
        using var log = new LogCapture();
        // Ends the pending load as failed, which also drops the enable that was waiting for it.
        probe.LoadFailed();
        Assert.True(probe.DidLoadFail);
        Assert.False(probe.IsLoading || probe.IsEnabling || probe.IsLoaded);
        Assert.Contains("onLoadFailed", probe.Journal);
        Assert.True(log.Has(LogLevel.Error, "[LoadableBehaviour] LoadFailed: P"));

        // IsLoaded is false here, yet the first unload must run the hook and the event, since a
        // failed load can leave things behind. The second call finds nothing left, so both counts
        // stay at 1.
        probe.UnloadInstance();
        probe.UnloadInstance();
        Assert.Equal(1, probe.Journal.Count(e => e == "UnloadImplementation"));
        Assert.Equal(1, probe.Journal.Count(e => e == "mark unloaded"));
        Assert.True(probe.DidLoadFail);

        // A new load is allowed; the failure mark stays until the state is reset.
        probe.LoadInstance();
        probe.CompleteLoading();
        Assert.True(probe.IsLoaded && probe.DidLoadFail);
        probe.ResetState();
        Assert.False(probe.DidLoadFail || probe.IsLoaded);
    }

    [Fact]
    public void A_reload_unloads_loads_again_and_then_handles_on_reload()
    {
        var probe = Probe("P", On("on_reload", "mark", "reload"));
        probe.CompleteAtOnce = true;
        probe.LoadInstance();
        probe.Journal.Clear();
        probe.ReloadInstance();
        // The on_reload action comes after onLoaded, when the new load has completed.
        Assert.Equal(["UnloadImplementation", "onUnloaded", "onLoading 0", "LoadImplementation", "onLoaded loading=True loaded=False", "mark reload"], probe.Journal);
    }

    [Fact]
    public void The_loadable_action_names_drive_the_lifecycle()
    {
        // The action names differ in their suffix alone: "load_scene" and "load_file" both load
        // the object they are applied to. The suffix is passed to the asserts so that a failure
        // names the one that broke.
        foreach (var kind in new[] { "instance", "loadable", "scene", "file", "augmentation", "content", "trackable", "target_set" })
        {
            var probe = Probe("P", On("go", "load_" + kind), On("on", "enable_" + kind), On("off", "disable_" + kind), On("out", "unload_" + kind));
            probe.CompleteAtOnce = true;
            probe.HandleEvent("go", null);
            Assert.True(probe.IsLoaded, kind);
            probe.HandleEvent("on", null);
            Assert.True(probe.IsEnabled, kind);
            probe.HandleEvent("off", null);
            Assert.False(probe.IsEnabled, kind);
            probe.HandleEvent("out", null);
            Assert.False(probe.IsLoaded, kind);
        }
    }

    [Fact]
    public void The_first_enable_is_remembered_under_the_object_name_across_restarts()
    {
        var folder = Directory.CreateTempSubdirectory("korvane-ever-");
        try
        {
            var file = Path.Combine(folder.FullName, "prefs.json");
            var first = new World(new WorldOptions { Application = new Engine.Application(AppIdentity.Default, new Folders(folder.FullName, folder.FullName), new Preferences(file)) });
            var dragon = Probe("Dragon");
            dragon.CompleteAtOnce = true;
            Assert.False(dragon.EverEnabled);
            dragon.EnableInstance();
            // One tick passes before a second world opens the same file through a new Preferences
            // object, as after a restart.
            first.Tick(0.1f);

            var second = new World(new WorldOptions { Application = new Engine.Application(AppIdentity.Default, new Folders(folder.FullName, folder.FullName), new Preferences(file)) });
            // The key is "ever_enabled_" followed by the object's full name, type included.
            // Changing either the prefix or the form of the name would lose marks that are already
            // stored.
            Assert.Equal(1, second.Application.Preferences.GetInt("ever_enabled_Dragon (Korvane.Tests.Content.Probe)"));
            Assert.True(Probe("Dragon").EverEnabled);
            Assert.False(Probe("Other").EverEnabled);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
