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
    private readonly ContentWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_found_shows_the_page_content_a_loss_takes_it_away_and_a_second_found_shows_it_again_without_loading()
    {
        world.Load(8, world.PackagedAugmentation("dragon", Mark("on_tracking_found", "found"), Mark("on_target_horizontal", "flat")));
        var content = world.Get("dragon");
        var page = world.Target("page", overrides: On("on_tracking_found", "attach_augmentation", target: "dragon"));
        var journal = Journal(content);
        var print = world.Print(new Vector3(0, 0, 0.5f));
        var log = new LogCapture();

        page.TrackingFound(print);
        world.TickUntil(() => world.Seen("flat"));
        world.Tick();

        var package = content.SceneObject.GetComponentInChildren<BundleBehaviour>()!;
        Assert.True(package.ContentGO!.ActiveInHierarchy);
        Assert.Equal(print.Transform.Position, content.Transform.Position);
        Assert.Equal("Thing", package.ContentGO.Name);
        Assert.Equal(new Vector3(0, 0.1f, 0.5f), package.ContentGO.Transform.Position);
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
        Assert.Equal(["manager anchored", "anchored", "loaded", "manager enabled", "enabled", "horizontal"], journal);

        log.Dispose();
        journal.Clear();
        log = new LogCapture();
        page.TrackingLost();
        world.Tick();

        Assert.False(content.IsEnabled || content.IsAnchored);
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
        world.TickUntil(() => journal.Contains("horizontal"));

        Assert.True(package.ContentGO.ActiveSelf);
        Assert.DoesNotContain(again.Lines, l => l.StartsWith("[LoadableBehaviour] LoadInstance", StringComparison.Ordinal));
        Assert.Equal(["manager anchored", "anchored", "manager enabled", "enabled", "horizontal"], journal);
        Assert.Equal([content], world.Manager.LoadedAugmentations);
    }

    [Fact]
    public void Nine_augmentations_enabled_in_turn_with_a_limit_of_eight_unload_the_first_and_a_re_enable_moves_nothing()
    {
        var ids = Enumerable.Range(1, 9).Select(i => "a" + i).ToArray();
        world.Load(8, [.. ids.Select(id => world.PackagedAugmentation(id))]);
        var all = ids.Select(world.Get).ToArray();

        foreach (var content in all)
        {
            world.Show(content, world.Print(Vector3.Zero));
        }

        Assert.False(all[0].IsLoaded || all[0].IsEnabled);
        Assert.Null(all[0].SceneObject.GetComponentInChildren<BundleBehaviour>()!.ContentGO);
        Assert.All(all.Skip(1), a => Assert.True(a.IsLoaded && a.IsEnabled));
        Assert.Equal(all.Skip(1), world.Manager.LoadedAugmentations);

        // Shown again, a loaded one keeps its place in the order.
        all[1].DisableInstance();
        world.Show(all[1], world.Print(Vector3.Zero));
        Assert.Equal(all.Skip(1), world.Manager.LoadedAugmentations);
    }

    [Fact]
    public void With_a_limit_of_zero_every_augmentation_is_unloaded_as_soon_as_it_is_enabled()
    {
        world.Load(0, world.PackagedAugmentation("dragon"));
        var content = world.Get("dragon");
        var unloaded = 0;
        content.onUnloaded.AddListener(_ => unloaded++);

        content.SetAnchor(world.Print(Vector3.Zero), 0f, 0f, immediate: true);
        content.EnableInstance();
        world.TickUntil(() => unloaded == 1);

        Assert.False(content.IsLoaded || content.IsEnabled);
        Assert.Empty(world.Manager.LoadedAugmentations);
    }

    [Fact]
    public void A_package_that_fails_to_download_shows_the_placeholder_with_its_progress_then_the_failure_and_the_rest_goes_on()
    {
        // The body ends half way: the download reports progress, then fails.
        var broken = world.Package("pkg-broken", reply: new FaultReply { Body = new byte[256 * 1024], SendBytes = 128 * 1024, ChunkBytes = 16 * 1024, ChunkDelay = TimeSpan.FromMilliseconds(20) });
        world.Load(8, Augmentation("broken", [new BundleInstance(broken)]), world.PackagedAugmentation("fine"));
        var content = world.Get("broken");
        var failures = 0;
        world.Manager.OnContentLoadFailed.AddListener(() => failures++);
        var shown = new List<float>();
        content.onLoading.AddListener(p =>
        {
            if (content.LoadingObject is { ActiveSelf: true } placeholder)
            {
                shown.Add(placeholder.GetComponent<Korvane.Loading.ProgressBarControllerNew>()!.Value);
            }
        });
        using var log = new LogCapture();

        content.SetAnchor(world.Print(Vector3.Zero), 0f, 0f, immediate: true);
        content.EnableInstance();
        Assert.NotNull(content.LoadingObject);
        Assert.Same(content.Transform, content.LoadingObject.Transform.Parent);
        world.TickUntil(() => content.DidLoadFail);

        Assert.Contains(shown, p => p > 0f);
        Assert.Null(content.LoadingObject);
        Assert.Equal(1, failures);
        Assert.False(content.IsLoading || content.IsEnabled || content.IsEnabling);
        AssertInOrder(log.Lines, ["[LoadableBehaviour] LoadInstance: started broken", "[BundleRequest] SendRequest: started pkg-broken"]);
        Assert.True(log.Has(LogLevel.Error, "[BundleBehaviour] BundleRequest: ERROR: "));
        Assert.True(log.Has(LogLevel.Error, "[LoadableBehaviour] LoadFailed: broken"));

        world.Show(world.Get("fine"), world.Print(Vector3.One));
        Assert.True(world.Get("fine").IsEnabled);
    }

    [Fact]
    public void A_group_with_a_failed_child_fails_and_can_be_unloaded_which_releases_the_child_that_did_load()
    {
        var good = world.Package("pkg-good");
        var bad = world.Package("pkg-bad", reply: FaultReply.Failing(404));
        world.Load(8, Augmentation("pair", [new BundleInstance(good), new BundleInstance(bad)]));
        var content = world.Get("pair");
        var packages = content.SceneObject.GetComponentsInChildren<BundleBehaviour>();

        content.LoadInstance();
        world.TickUntil(() => content.DidLoadFail && !packages[0].IsLoading);

        Assert.True(packages[0].IsLoaded);
        var thing = packages[0].ContentGO!;
        Assert.False(content.IsLoaded || content.IsLoading);

        content.UnloadInstance();
        world.Tick();

        Assert.False(packages[0].IsLoaded);
        Assert.Null(packages[0].ContentGO);
        Assert.True(thing.IsDestroyed);
    }

    [Fact]
    public void Pausing_takes_the_shown_content_away_and_resuming_shows_it_again()
    {
        world.Load(8, world.PackagedAugmentation("anchored"), world.PackagedAugmentation("centred"));
        var anchor = world.Print(new Vector3(0, 0, 1));
        var anchored = world.Show(world.Get("anchored"), anchor);
        var centred = world.Get("centred");
        centred.CenterContent(persistent: true);
        world.TickUntil(() => centred.IsEnabled);
        using var log = new LogCapture();

        world.Manager.HandleAppToggled(false);
        world.Tick();

        Assert.False(anchored.IsEnabled || centred.IsEnabled);
        Assert.False(world.Manager.IsRunning);
        Assert.Contains("[ContentManager] BroadcastEvent: on_app_paused", log.Lines);

        world.Manager.HandleAppToggled(true);
        world.Tick(3);

        Assert.True(anchored.IsEnabled && anchored.IsAnchored);
        Assert.Same(anchor, anchored.anchorGO);
        Assert.Equal(anchor.Transform.Position, anchored.Transform.Position);
        Assert.True(centred.IsEnabled && centred.IsCentered && centred.IsPersistent);
        Assert.Same(centred, world.Manager.CenteredContent);
        Assert.Contains("[ContentManager] BroadcastEvent: on_app_unpaused", log.Lines);
    }

    [Fact]
    public void Broadcasts_reach_every_augmentation_once_the_data_is_loaded_and_none_before()
    {
        using var log = new LogCapture();
        world.Manager.BroadcastEvent("early");
        Assert.Empty(log.Lines);

        world.Load(8, world.PackagedAugmentation("a", Mark("ping", "a")), world.PackagedAugmentation("b", Mark("ping", "b")));
        foreach (var id in new[] { "a", "b" })
        {
            world.Get(id).LoadInstance();
        }

        world.TickUntil(() => world.Get("a").IsLoaded && world.Get("b").IsLoaded);
        world.Manager.BroadcastEvent("ping");

        Assert.Contains("[ContentManager] BroadcastEvent: ping", log.Lines);
        Assert.True(world.Seen("a") && world.Seen("b"));
    }

    [Fact]
    public void Centring_another_augmentation_displaces_a_centred_one_unless_it_is_persistent()
    {
        world.Load(8, Augmentation("a"), Augmentation("b"), Augmentation("c"));
        var (a, b, c) = (world.Get("a"), world.Get("b"), world.Get("c"));
        var centred = new List<string>();
        world.Manager.OnContentCentered.AddListener(l => centred.Add(l.DisplayName));

        a.CenterContent(persistent: false);
        world.TickUntil(() => a.IsEnabled);
        Assert.Same(a, world.Manager.CenteredContent);

        // A is centred (anchored to the centred point), not persistent: centring B fails unless persistent.
        using (var log = new LogCapture())
        {
            b.CenterContent(persistent: false);
            Assert.True(log.Has(LogLevel.Warning, "[AugmentationBehaviour] Center Failed: b"));
        }

        b.CenterContent(persistent: true);
        world.TickUntil(() => b.IsEnabled);
        Assert.False(a.IsEnabled);
        Assert.Same(b, world.Manager.CenteredContent);

        c.CenterContent(persistent: true);
        world.TickUntil(() => c.IsEnabled);
        Assert.True(b.IsEnabled);
        Assert.Same(c, world.Manager.CenteredContent);

        // Each was announced once, from its enable.
        Assert.Equal(["a", "b", "c"], centred);
    }

    [Fact]
    public void The_look_ups_answer_by_id_and_definition_and_give_none_for_what_is_not_there()
    {
        var augmentation = world.PackagedAugmentation("dragon");
        var package = world.Package("pkg-top");
        var data = new AppData();
        data.augmentations.Add(augmentation);
        data.bundles.Add(package);
        world.Manager.HandleDataLoaded(data);

        var content = world.Manager.GetAugmentationBehaviour("dragon")!;
        Assert.Same(content, world.Manager.GetAugmentationBehaviour(augmentation));
        Assert.Same(content, world.Manager.GetContentById("dragon"));
        Assert.Same(content, world.Manager.GetContentBehaviour(augmentation));
        var bundle = world.Manager.GetBundleBehaviour("pkg-top")!;
        Assert.Same(bundle, world.Manager.GetContentBehaviour(package));
        Assert.Equal("Bundles", bundle.Transform.Parent!.Name);
        Assert.Equal("Augmentations", content.Transform.Parent!.Name);
        Assert.Equal([content, bundle], world.Manager.AllContent);
        Assert.Equal(4f, package.downloadTimeout);
        Assert.Null(world.Manager.GetAugmentationBehaviour("pkg-top"));
        Assert.Null(world.Manager.GetBundleBehaviour("dragon"));
        Assert.Null(world.Manager.GetContentBehaviour(new TemplateDefinition()));
        Assert.Equal([bundle], world.Manager.GetUncachedBundles());

        world.Manager.EnableContentById("nobody");
        world.Manager.LoadContentById("dragon");
        Assert.True(content.IsLoading);
    }

    /// <summary>What the augmentation and the manager tell their listeners, in order.</summary>
    private List<string> Journal(AugmentationBehaviour content)
    {
        var journal = new List<string>();
        content.onAnchored.AddListener(_ => journal.Add("anchored"));
        content.onLoaded.AddListener(_ => journal.Add("loaded"));
        content.onEnabled.AddListener(_ => journal.Add("enabled"));
        content.onDisabled.AddListener(_ => journal.Add("disabled"));
        content.onHorizontal.AddListener(_ => journal.Add("horizontal"));
        content.onVertical.AddListener(_ => journal.Add("vertical"));
        world.Manager.OnContentAnchored.AddListener(_ => journal.Add("manager anchored"));
        world.Manager.OnContentEnabled.AddListener(_ => journal.Add("manager enabled"));
        world.Manager.OnContentDisabled.AddListener(_ => journal.Add("manager disabled"));
        world.Manager.OnAllContentDisabled.AddListener(() => journal.Add("all disabled"));
        return journal;
    }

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

        Assert.True(next == expected.Count, $"missing in order: {(next < expected.Count ? expected[next] : string.Empty)}\n{string.Join("\n", lines)}");
    }
}
