/*
 * Drives the content manager through a ContentWorld, which supplies the engine world, a local HTTP
 * server for the packages and the end-of-frame updates. A test usually builds definitions, passes
 * them to Load, then raises tracking events or calls the manager or an augmentation directly.
 * Loading and enabling advance only as frames are ticked, so the tests tick until a condition
 * holds before they check state. Results are read from the behaviours' flags, from log lines, from
 * listener calls and from preferences that Mark actions set.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Tests.Loading;
using static Korvane.Tests.Content.ContentWorld;

namespace Korvane.Tests.Content;

/// <summary>The content manager: the road of a found, a loss and a found again, the unload policy, failures, pause and resume.</summary>
public sealed class ContentManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so server, folder, preferences
    /// and loaded content are not shared between cases.
    /// </summary>
    private readonly ContentWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_found_shows_the_page_content_a_loss_takes_it_away_and_a_second_found_shows_it_again_without_loading()
    {
        // Each Mark sets a preference when its event reaches the augmentation, so Seen("flat")
        // becomes true only once on_target_horizontal has been handled.
        _world.Load(8, _world.PackagedAugmentation("dragon", Mark("on_tracking_found", "found"), Mark("on_target_horizontal", "flat")));
        var content = _world.Get("dragon");
        // The page reaches the augmentation only through this override: its found event runs
        // attach_augmentation with the id "dragon" as target.
        var page = _world.Target("page", overrides: On("on_tracking_found", "attach_augmentation", target: "dragon"));
        var journal = Journal(content);
        var print = _world.Print(new Vector3(0, 0, 0.5f));
        var log = new LogCapture();

        page.TrackingFound(print);
        // The horizontal event is the last step of the chain, after the enable, so waiting for its
        // mark covers download, load, enable and positioning.
        _world.TickUntil(() => _world.Seen("flat"));
        _world.Tick();

        var package = content.SceneObject.GetComponentInChildren<BundleBehaviour>()!;
        Assert.True(package.ContentGO!.ActiveInHierarchy);
        Assert.Equal(print.Transform.Position, content.Transform.Position);
        Assert.Equal("Thing", package.ContentGO.Name);
        // The template root sits at (0, 0.1, 0) in the manifest; added to the print at (0, 0, 0.5)
        // this gives (0, 0.1, 0.5).
        Assert.Equal(new Vector3(0, 0.1f, 0.5f), package.ContentGO.Transform.Position);
        // Other log lines may come between these; only their relative order counts. The group
        // starts first, but its package completes loading before it does.
        AssertInOrder(log.Lines, [
            "[TrackableBehaviour] TrackingFound: page (Korvane.AR.Target) anchor: print",
            "AttachContent: dragon (Augmentation) to: page (Korvane.AR.Target)",
            "[AugmentationBehaviour] SetAnchor: dragon anchor: page (Korvane.AR.Target) anchor down (0.0, -1.0, 0.0)",
            "[ContentManager] OnContentAnchored: dragon anchor: page (Korvane.AR.Target)",
            "[LoadableBehaviour] EnableInstance: started dragon",
            "[LoadableBehaviour] LoadInstance: started dragon",
            "[LoadableBehaviour] LoadInstance: started pkg-dragon",
            "[BundleRequest] SendRequest: started pkg-dragon",
            "[BundleBehaviour] BundleRequest: SUCCESS: pkg-dragon (Bundle)",
            "[LoadableBehaviour] Complete Loading: pkg-dragon",
            "[LoadableBehaviour] Complete Loading: dragon",
            "[LoadableBehaviour] Complete Enabling. data: dragon go: dragon (Augmentation)",
            "[AugmentationBehaviour] EnableImplementationBefore. data: dragon go: dragon (Augmentation)",
            "[LoadableBehaviour] EnableInstance: started pkg-dragon",
            "[BundleBehaviour] EnableImplementation: pkg-dragon",
            "[ContentManager] OnContentEnable: dragon (Augmentation)",
            "[ContentManager] BroadcastEvent: on_all_augmentations_enabled",
            "[AugmentationBehaviour] EnableImplementationAfter. data: dragon go: dragon (Augmentation)",
        ]);
        // Unlike the log check this compares the whole list, so an extra event, such as a vertical
        // one or a second enable, fails it too.
        Assert.Equal(["manager anchored", "anchored", "loaded", "manager enabled", "enabled", "horizontal"], journal);

        log.Dispose();
        // The listeners stay attached and keep writing to this same list, so it is emptied rather
        // than replaced.
        journal.Clear();
        log = new LogCapture();
        page.TrackingLost();
        // Target leaves the grace period at 0 by default, so one frame is enough for the loss to
        // take the content away.
        _world.Tick();

        Assert.False(content.IsEnabled || content.IsAnchored);
        // A loss disables but does not unload: the package's object is kept, only inactive, which
        // is what lets the second found skip loading.
        Assert.True(content.IsLoaded);
        Assert.False(package.ContentGO.ActiveSelf);
        AssertInOrder(log.Lines, [
            "[TrackableBehaviour] TrackingLost: page (Korvane.AR.Target)",
            "[AugmentationBehaviour] RemoveAnchor: page (Korvane.AR.Target) anchor down (0.0, -1.0, 0.0)",
            "[LoadableBehaviour] DisableInstance: started dragon",
            "[AugmentationBehaviour] DisableImplementation",
            "[LoadableBehaviour] DisableInstance: started pkg-dragon",
            "[ContentManager] OnContentDisabled: dragon (Augmentation)",
            "[ContentManager] All Content Disabled",
        ]);
        Assert.Equal(["manager disabled", "all disabled", "disabled"], journal);

        log.Dispose();
        journal.Clear();
        using var again = new LogCapture();
        page.TrackingFound(print);
        // Waits on the journal, not on Seen("flat"): that preference is still set from the first
        // found and would end the wait before anything happened.
        _world.TickUntil(() => journal.Contains("horizontal"));

        Assert.True(package.ContentGO.ActiveSelf);
        // The prefix matches the lines of both the augmentation and its package, so neither may
        // start a load again.
        Assert.DoesNotContain(again.Lines, l => l.StartsWith("[LoadableBehaviour] LoadInstance", StringComparison.Ordinal));
        Assert.Equal(["manager anchored", "anchored", "manager enabled", "enabled", "horizontal"], journal);
        Assert.Equal([content], _world.Manager.LoadedAugmentations);
    }

    [Fact]
    public void Nine_augmentations_enabled_in_turn_with_a_limit_of_eight_unload_the_first_and_a_re_enable_moves_nothing()
    {
        var ids = Enumerable.Range(1, 9).Select(i => "a" + i).ToArray();
        _world.Load(8, [.. ids.Select(id => _world.PackagedAugmentation(id))]);
        var all = ids.Select(_world.Get).ToArray();

        // Show returns only once the augmentation is enabled, so the load order is surely a1 to
        // a9. The ninth makes nine loaded against a limit of eight, and with all on show the
        // oldest, a1, goes.
        foreach (var content in all)
        {
            _world.Show(content, _world.Print(Vector3.Zero));
        }

        Assert.False(all[0].IsLoaded || all[0].IsEnabled);
        // Unloading drops the object made from the package but leaves the BundleBehaviour in
        // place, so the augmentation can be loaded again later.
        Assert.Null(all[0].SceneObject.GetComponentInChildren<BundleBehaviour>()!.ContentGO);
        Assert.All(all.Skip(1), a => Assert.True(a.IsLoaded && a.IsEnabled));
        Assert.Equal(all.Skip(1), _world.Manager.LoadedAugmentations);

        // Shown again, a loaded one keeps its place in the order.
        all[1].DisableInstance();
        // a2 now heads the order. Had enabling moved it to the back, the list would read a3 to a9,
        // a2.
        _world.Show(all[1], _world.Print(Vector3.Zero));
        Assert.Equal(all.Skip(1), _world.Manager.LoadedAugmentations);
    }

    /// <summary>
    /// Trace of the last case: a and b are loaded and b's page is lost, so b is disabled but still
    /// loaded. Enabling c makes three against two; a is older but on show, so b is unloaded and a,
    /// c remain.
    /// </summary>
    public static TheoryData<string, bool, bool, string, string[]> Evictions => new()
    {
        // case, a's page in view, b's page in view, unloaded, left loaded in order
        { "both pages in view", true, true, "a", ["b", "c"] },
        { "the oldest page gone", false, true, "a", ["b", "c"] },
        { "the newer page gone", true, false, "b", ["a", "c"] },
    };

    /// <summary>With a limit of two, a third augmentation takes the place of the oldest one not on show; when all are on show, of the oldest.</summary>
    [Theory]
    [MemberData(nameof(Evictions))]
    public void Over_the_limit_the_oldest_augmentation_not_on_show_is_unloaded(string view, bool aInView, bool bInView, string unloaded, string[] loaded)
    {
        _world.Load(2, _world.PackagedAugmentation("a"), _world.PackagedAugmentation("b"), _world.PackagedAugmentation("c"));
        var pages = new[] { ("a", aInView), ("b", bInView) }.Select(p => (Page: _world.Target("page-" + p.Item1, overrides: On("on_tracking_found", "attach_augmentation", target: p.Item1)), Content: _world.Get(p.Item1), InView: p.Item2)).ToList();
        // The pages are found one at a time, each waiting for its content, which fixes a as older
        // than b.
        foreach (var (page, content, _) in pages)
        {
            page.TrackingFound(_world.Print(Vector3.Zero));
            _world.TickUntil(() => content.IsEnabled);
        }

        // Losses come only after both are loaded, so visibility changes while the load order stays
        // a, b.
        foreach (var (page, content, _) in pages.Where(p => !p.InView))
        {
            page.TrackingLost();
            _world.TickUntil(() => !content.IsEnabled);
        }

        // c needs no page: it is anchored straight to a print, and its enabling is what pushes the
        // count over the limit.
        _world.Show(_world.Get("c"), _world.Print(Vector3.Zero));

        Assert.False(_world.Get(unloaded).IsLoaded, $"{view}: {unloaded} should have been unloaded");
        Assert.Equal(loaded, _world.Manager.LoadedAugmentations.Select(a => a.LoadData!.Id));
        Assert.All(loaded, id => Assert.True(_world.Get(id).IsLoaded, $"{view}: {id} should stay loaded"));
    }

    [Fact]
    public void With_a_limit_of_zero_every_augmentation_is_unloaded_as_soon_as_it_is_enabled()
    {
        _world.Load(0, _world.PackagedAugmentation("dragon"));
        var content = _world.Get("dragon");
        var unloaded = 0;
        // Unloads are counted because the enabled state may already be over when a tick returns;
        // Show, which waits for IsEnabled, could then miss it.
        content.OnUnloaded.AddListener(_ => unloaded++);

        content.SetAnchor(_world.Print(Vector3.Zero), 0f, 0f, immediate: true);
        content.EnableInstance();
        _world.TickUntil(() => unloaded == 1);

        Assert.False(content.IsLoaded || content.IsEnabled);
        Assert.Empty(_world.Manager.LoadedAugmentations);
    }

    [Fact]
    public void A_package_that_fails_to_download_shows_the_placeholder_with_its_progress_then_the_failure_and_the_rest_goes_on()
    {
        // The body ends half way: the download reports progress, then fails.
        var broken = _world.Package("pkg-broken", reply: new FaultReply { Body = new byte[256 * 1024], SendBytes = 128 * 1024, ChunkBytes = 16 * 1024, ChunkDelay = TimeSpan.FromMilliseconds(20) });
        _world.Load(8, Augmentation("broken", [new BundleInstance(broken)]), _world.PackagedAugmentation("fine"));
        var content = _world.Get("broken");
        var failures = 0;
        _world.Manager.OnContentLoadFailed.AddListener(() => failures++);
        var shown = new List<float>();
        // Progress is sampled from the bar itself, and only while the placeholder is active, so
        // the values prove what was displayed and not merely what was reported.
        content.OnLoading.AddListener(p =>
        {
            if (content.LoadingObject is { ActiveSelf: true } placeholder)
            {
                shown.Add(placeholder.GetComponent<Korvane.Loading.ProgressBarControllerNew>()!.Value);
            }
        });
        using var log = new LogCapture();

        content.SetAnchor(_world.Print(Vector3.Zero), 0f, 0f, immediate: true);
        content.EnableInstance();
        // Checked before any tick: the placeholder must exist as soon as enabling has started the
        // load.
        Assert.NotNull(content.LoadingObject);
        Assert.Same(content.Transform, content.LoadingObject.Transform.Parent);
        _world.TickUntil(() => content.DidLoadFail);

        // The reply is set to send 128 of its 256 KiB in 16 KiB chunks with a 20 ms delay, leaving
        // frames in which the bar can rise above 0 before the failure.
        Assert.Contains(shown, p => p > 0f);
        Assert.Null(content.LoadingObject);
        // The package and the augmentation holding it both fail, yet the manager must announce a
        // single failure.
        Assert.Equal(1, failures);
        Assert.False(content.IsLoading || content.IsEnabled || content.IsEnabling);
        AssertInOrder(log.Lines, ["[LoadableBehaviour] LoadInstance: started broken", "[BundleRequest] SendRequest: started pkg-broken"]);
        Assert.True(log.Has(LogLevel.Error, "[BundleBehaviour] BundleRequest: ERROR: "));
        Assert.True(log.Has(LogLevel.Error, "[LoadableBehaviour] LoadFailed: broken"));

        // The failed load must not block the request queue or the manager: another augmentation
        // still downloads and shows.
        _world.Show(_world.Get("fine"), _world.Print(Vector3.One));
        Assert.True(_world.Get("fine").IsEnabled);
    }

    [Fact]
    public void A_group_with_a_failed_child_fails_and_can_be_unloaded_which_releases_the_child_that_did_load()
    {
        var good = _world.Package("pkg-good");
        var bad = _world.Package("pkg-bad", reply: FaultReply.Failing(404));
        // The order of the instances matters below: packages[0] is the good child and packages[1]
        // the one answered with 404.
        _world.Load(8, Augmentation("pair", [new BundleInstance(good), new BundleInstance(bad)]));
        var content = _world.Get("pair");
        var packages = content.SceneObject.GetComponentsInChildren<BundleBehaviour>();

        content.LoadInstance();
        // The group may fail while the good child is still downloading, so the wait also needs
        // that child to have finished.
        _world.TickUntil(() => content.DidLoadFail && !packages[0].IsLoading);

        Assert.True(packages[0].IsLoaded);
        // Keeps a reference to the object, because ContentGO is null after the unload and its
        // destruction could not be checked through it.
        var thing = packages[0].ContentGO!;
        Assert.False(content.IsLoaded || content.IsLoading);

        // The group never counted as loaded, yet unloading it must still reach the child that did.
        content.UnloadInstance();
        _world.Tick();

        Assert.False(packages[0].IsLoaded);
        Assert.Null(packages[0].ContentGO);
        Assert.True(thing.IsDestroyed);
    }

    [Fact]
    public void Pausing_takes_the_shown_content_away_and_resuming_shows_it_again()
    {
        _world.Load(8, _world.PackagedAugmentation("anchored"), _world.PackagedAugmentation("centred"));
        var anchor = _world.Print(new Vector3(0, 0, 1));
        var anchored = _world.Show(_world.Get("anchored"), anchor);
        var centred = _world.Get("centred");
        // Centring as persistent gives the pause a second kind of content to restore, one that has
        // no print as its anchor.
        centred.CenterContent(persistent: true);
        _world.TickUntil(() => centred.IsEnabled);
        using var log = new LogCapture();

        _world.Manager.HandleAppToggled(false);
        _world.Tick();

        Assert.False(anchored.IsEnabled || centred.IsEnabled);
        Assert.False(_world.Manager.IsRunning);
        Assert.Contains("[ContentManager] BroadcastEvent: on_app_paused", log.Lines);

        _world.Manager.HandleAppToggled(true);
        _world.Tick(3);

        // Resuming must bring back more than the enabled flag: the same anchor object and position
        // for one, the centred and persistent state for the other.
        Assert.True(anchored.IsEnabled && anchored.IsAnchored);
        Assert.Same(anchor, anchored.AnchorGO);
        Assert.Equal(anchor.Transform.Position, anchored.Transform.Position);
        Assert.True(centred.IsEnabled && centred.IsCentered && centred.IsPersistent);
        Assert.Same(centred, _world.Manager.CenteredContent);
        Assert.Contains("[ContentManager] BroadcastEvent: on_app_unpaused", log.Lines);
    }

    [Fact]
    public void Broadcasts_reach_every_augmentation_once_the_data_is_loaded_and_none_before()
    {
        using var log = new LogCapture();
        // No data has been handed over yet, so the broadcast must leave no log line at all. This
        // has to run before Load, which logs lines of its own.
        _world.Manager.BroadcastEvent("early");
        Assert.Empty(log.Lines);

        _world.Load(8, _world.PackagedAugmentation("a", Mark("ping", "a")), _world.PackagedAugmentation("b", Mark("ping", "b")));
        // The augmentations are loaded but neither anchored nor enabled, so the marks show that a
        // broadcast does not depend on content being on show.
        foreach (var id in new[] { "a", "b" })
        {
            _world.Get(id).LoadInstance();
        }

        _world.TickUntil(() => _world.Get("a").IsLoaded && _world.Get("b").IsLoaded);
        _world.Manager.BroadcastEvent("ping");

        Assert.Contains("[ContentManager] BroadcastEvent: ping", log.Lines);
        Assert.True(_world.Seen("a") && _world.Seen("b"));
    }

    [Fact]
    public void Centring_another_augmentation_displaces_a_centred_one_unless_it_is_persistent()
    {
        // These have no packages, so they become enabled without any download.
        _world.Load(8, Augmentation("a"), Augmentation("b"), Augmentation("c"));
        var (a, b, c) = (_world.Get("a"), _world.Get("b"), _world.Get("c"));
        var centred = new List<string>();
        _world.Manager.OnContentCentered.AddListener(l => centred.Add(l.DisplayName));

        a.CenterContent(persistent: false);
        _world.TickUntil(() => a.IsEnabled);
        Assert.Same(a, _world.Manager.CenteredContent);

        // A is centred (anchored to the centred point), not persistent: centring B fails unless persistent.
        using (var log = new LogCapture())
        {
            b.CenterContent(persistent: false);
            Assert.True(log.Has(LogLevel.Warning, "[AugmentationBehaviour] Center Failed: b"));
        }

        // A persistent request succeeds where the plain one was refused: b takes the centre and a,
        // which was not persistent, is disabled.
        b.CenterContent(persistent: true);
        _world.TickUntil(() => b.IsEnabled);
        Assert.False(a.IsEnabled);
        Assert.Same(b, _world.Manager.CenteredContent);

        // Between two persistent ones the centre passes to c, but b stays enabled.
        c.CenterContent(persistent: true);
        _world.TickUntil(() => c.IsEnabled);
        Assert.True(b.IsEnabled);
        Assert.Same(c, _world.Manager.CenteredContent);

        // Each was announced once, from its enable.
        Assert.Equal(["a", "b", "c"], centred);
    }

    [Fact]
    public void The_look_ups_answer_by_id_and_definition_and_give_none_for_what_is_not_there()
    {
        var augmentation = _world.PackagedAugmentation("dragon");
        var package = _world.Package("pkg-top");
        // The data is built by hand because Load accepts only augmentations, and a top-level
        // bundle is needed here. Only HandleDataLoaded is called: the look-ups must work before
        // Initialize and the application start.
        var data = new AppData();
        data.Augmentations.Add(augmentation);
        data.Bundles.Add(package);
        _world.Manager.HandleDataLoaded(data);

        var content = _world.Manager.GetAugmentationBehaviour("dragon")!;
        Assert.Same(content, _world.Manager.GetAugmentationBehaviour(augmentation));
        Assert.Same(content, _world.Manager.GetContentById("dragon"));
        Assert.Same(content, _world.Manager.GetContentBehaviour(augmentation));
        var bundle = _world.Manager.GetBundleBehaviour("pkg-top")!;
        Assert.Same(bundle, _world.Manager.GetContentBehaviour(package));
        Assert.Equal("Bundles", bundle.Transform.Parent!.Name);
        Assert.Equal("Augmentations", content.Transform.Parent!.Name);
        // Augmentations come before bundles in this list.
        Assert.Equal([content, bundle], _world.Manager.AllContent);
        // Package created the definition with a timeout of 10, so the 4 shows that handing over
        // the data changes the definition itself.
        Assert.Equal(4f, package.DownloadTimeout);
        // An id that exists but belongs to the other kind gives null, as does a definition the
        // manager holds no content for.
        Assert.Null(_world.Manager.GetAugmentationBehaviour("pkg-top"));
        Assert.Null(_world.Manager.GetBundleBehaviour("dragon"));
        Assert.Null(_world.Manager.GetContentBehaviour(new TemplateDefinition()));
        // Only the top-level bundle is listed; pkg-dragon, which the augmentation reaches through
        // a reference, is not.
        Assert.Equal([bundle], _world.Manager.GetUncachedBundles());

        // An unknown id must be ignored without an exception.
        _world.Manager.EnableContentById("nobody");
        _world.Manager.LoadContentById("dragon");
        Assert.True(content.IsLoading);
    }

    /// <summary>What the augmentation and the manager tell their listeners, in order.</summary>
    private List<string> Journal(AugmentationBehaviour content)
    {
        // Entries follow the order in which events are raised, not the order of subscription:
        // "manager anchored" precedes "anchored" although the content's listeners are added first.
        var journal = new List<string>();
        content.OnAnchored.AddListener(_ => journal.Add("anchored"));
        content.OnLoaded.AddListener(_ => journal.Add("loaded"));
        content.OnEnabled.AddListener(_ => journal.Add("enabled"));
        content.OnDisabled.AddListener(_ => journal.Add("disabled"));
        content.OnHorizontal.AddListener(_ => journal.Add("horizontal"));
        content.OnVertical.AddListener(_ => journal.Add("vertical"));
        _world.Manager.OnContentAnchored.AddListener(_ => journal.Add("manager anchored"));
        _world.Manager.OnContentEnabled.AddListener(_ => journal.Add("manager enabled"));
        _world.Manager.OnContentDisabled.AddListener(_ => journal.Add("manager disabled"));
        _world.Manager.OnAllContentDisabled.AddListener(() => journal.Add("all disabled"));
        return journal;
    }

    /// <summary>
    /// Passes when the expected lines form a subsequence of the log, found in one forward pass.
    /// With lines x, a, y, b, expecting a, b moves next from 0 to 2 and passes; expecting b, a
    /// stops at 1 and reports a as missing.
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

        // The message is built even when the check passes, so the index is guarded: next then
        // equals Count and would be out of range.
        Assert.True(next == expected.Count, $"missing in order: {(next < expected.Count ? expected[next] : string.Empty)}\n{string.Join("\n", lines)}");
    }
}
