/*
 * Checks how content trees are built from definitions, loaded, and steered by actions, events and
 * reference values. Definitions go in through the manager or straight into a behaviour;
 * LoadInstance then starts the work and world ticks carry it on, so a test waits for IsLoaded
 * before it touches ContentGO. The packages are served by the shared content world, which xUnit
 * creates anew for each test and Dispose releases.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Tests.Loading;
using static Korvane.Tests.Content.ContentWorld;

namespace Korvane.Tests.Content;

/// <summary>Content as a tree: groups and their children, references with their own values, packages and their template objects.</summary>
public sealed class CompositionTests : IDisposable
{
    private readonly ContentWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_group_builds_one_child_per_content_instance_by_kind_and_reference_type_and_skips_the_rest()
    {
        var template = new TemplateDefinition { Id = "tpl", Name = "Frame" };
        var package = _world.Package("pkg");
        var file = new FileDefinition("files/intro.txt") { Id = "file", Name = "Intro" };
        var nested = Augmentation("wing");
        // Eight entries give six children, in the order listed. The last two give none: a
        // reference whose type is "Scene" and a template reference that names no template.
        var definition = Augmentation("dragon", [
            nested, template, package, file,
            new TemplateInstance(template), new BundleInstance(package),
            new ReferenceDefinition { ReferenceType = "Scene", ReferenceId = "x" },
            new TemplateInstance(),
        ]);
        _world.Load(8, definition);

        var children = _world.Get("dragon").Children;

        Assert.Equal(
            ["wing (Augmentation)", "Frame (Template)", "pkg (Bundle)", "Intro (Korvane.File)", "Frame (Template)", "pkg (Bundle)"],
            children.Select(c => c.SceneObject.Name));
        // Children built from a definition listed directly carry no reference data; those built
        // through a reference keep the instance, whose values they may need. The parent check
        // stops at three because the fourth child, the file, is not cast to ContentBehaviour.
        Assert.Equal([null, null, null, null, typeof(TemplateInstance), typeof(BundleInstance)], children.Select(c => c.ReferenceData?.GetType()));
        Assert.All(children.Take(3), c => Assert.Same(_world.Get("dragon"), ((ContentBehaviour)c).ParentBahaviour));
    }

    [Fact]
    public void A_groups_progress_counts_every_direct_child_object_the_placeholder_too()
    {
        var group = TemplateBehaviour.Create(new TemplateDefinition { Id = "g", Name = "g" }, null, null);
        // A bare object with no loadable on it adds 0 to the sum but 1 to the divisor: (0 + 0.5 +
        // 1) / 3 = 0.5. It must not hold up completion, so the group is loaded once both probes
        // are.
        new SceneObject("placeholder", _world.World).Transform.SetParent(group.Transform);
        var half = Probe(group, 0.5f);
        var done = Probe(group, 1f);
        group.LoadInstance();
        half.LoadingProgress = 0.5f;
        done.LoadingProgress = 1f;

        _world.Tick();
        Assert.Equal(0.5f, group.LoadingProgress, 1e-5f);
        Assert.True(group.IsLoading);

        half.CompleteLoading();
        done.CompleteLoading();
        _world.Tick();
        Assert.True(group.IsLoaded);
    }

    [Fact]
    public void A_group_of_no_children_completes_a_frame_after_its_load_began()
    {
        // With no child to report completion, the group has to finish by itself. It does so in the
        // next tick rather than inside LoadInstance, so a caller can still see IsLoading.
        var group = TemplateBehaviour.Create(new TemplateDefinition { Id = "g", Name = "g" }, null, null);
        group.LoadInstance();
        Assert.True(group.IsLoading);
        _world.Tick();
        Assert.True(group.IsLoaded);
        Assert.Equal(1f, group.LoadingProgress);
    }

    [Fact]
    public void Actions_run_once_in_every_loaded_package_and_with_none_loaded_not_at_all()
    {
        var definition = Augmentation("dragon", [new BundleInstance(_world.Package("pkg-a")), new BundleInstance(_world.Package("pkg-b"))]);
        var content = ContentGroupBehaviour.Create<CountingAugmentation>(definition, null, null);

        // No package is loaded yet, so there is nothing to run the action through and the event is
        // not heard, not even once by the group itself.
        content.ApplyAction("fire_event", "", "", "count", null);
        Assert.Equal(0, content.Heard.Count(e => e == "count"));

        content.LoadInstance();
        _world.TickUntil(() => content.IsLoaded);
        content.ApplyAction("set_transform_active", "Part", "", "false", null);
        content.ApplyAction("fire_event", "", "", "count", null);

        // Both packages contain an object named Part, so the parts are collected per package;
        // looking up a single Part could miss a copy that the action skipped.
        var parts = content.SceneObject.GetComponentsInChildren<BundleBehaviour>().Select(b => b.ContentGO!.Transform.Find("Part")!.SceneObject).ToList();
        Assert.Equal(2, parts.Count);
        Assert.All(parts, p => Assert.False(p.ActiveSelf));

        // "fire_event" goes on to the loadable vocabulary once for each package.
        Assert.Equal(2, content.Heard.Count(e => e == "count"));
    }

    [Fact]
    public void The_group_passes_events_down_except_its_own_lifecycle_events()
    {
        _world.Load(8, Augmentation("dragon", [_world.PackagedAugmentation("wing", Mark("on_enabled", "wing enabled"), Mark("custom", "wing custom"))]));
        var content = _world.Get("dragon");
        content.LoadInstance();
        _world.TickUntil(() => content.IsLoaded);

        // The event is handed to the group directly, without enabling it, so a "wing enabled" mark
        // could only come from the group forwarding on_enabled to its child.
        content.HandleEvent("on_enabled", null);
        content.HandleEvent("custom", null);

        Assert.False(_world.Seen("wing enabled"));
        Assert.True(_world.Seen("wing custom"));
    }

    [Fact]
    public void A_template_used_twice_applies_each_references_values_to_its_own_copy()
    {
        // The one parameter object links the template's action to both references. Each reference
        // pairs it with its own value, "true" or "false", in place of the action's own "true". If
        // a value were written into the shared template, both copies would end up alike.
        var parameter = new ExposedParameterData { Id = "shown", Name = "property_value", Property = "property_value" };
        var action = On("on_tracking_found", "set_transform_active", target: "Part", value: "true");
        action.Parameters.Add(parameter);
        var template = new TemplateDefinition { Id = "tpl", Name = "Planet" };
        template.Overrides.Add(action);
        template.ContentInstances.Add(new BundleInstance(_world.Package("pkg")));
        AugmentationDefinition Using(string id, string value)
        {
            var reference = new TemplateInstance(template);
            reference.Parameters.Add(new ExposedParameterInstance(parameter) { ParameterValue = value });
            return Augmentation(id, [reference]);
        }

        _world.Load(8, Using("ringed", "true"), Using("bare", "false"));
        var ringed = _world.Show(_world.Get("ringed"), _world.Print(Vector3.Zero));
        var bare = _world.Show(_world.Get("bare"), _world.Print(Vector3.One));

        Assert.True(Part(ringed).ActiveSelf);
        Assert.False(Part(bare).ActiveSelf);
    }

    [Fact]
    public void A_package_result_that_arrives_after_an_unload_is_thrown_away()
    {
        // Chunks of 64 bytes, 5 ms apart, keep the download running past the single tick below, so
        // the unload falls in the middle of it.
        var slow = _world.Package("pkg-slow", reply: new FaultReply { Body = TestPackages.Package(ThingManifest), ChunkBytes = 64, ChunkDelay = TimeSpan.FromMilliseconds(5) });
        var data = new AppData();
        data.Bundles.Add(slow);
        _world.Manager.HandleDataLoaded(data);
        var package = _world.Manager.GetBundleBehaviour("pkg-slow")!;
        var loaded = 0;
        package.OnLoaded.AddListener(_ => loaded++);

        package.LoadInstance();
        _world.Tick();
        package.UnloadInstance();
        // Waiting for the request queue to run empty, and one tick more, gives the late result its
        // chance to be delivered before the test checks that nothing came of it.
        _world.TickUntil(() => !_world.Requests.IsRunning);
        _world.Tick();

        Assert.Equal(0, loaded);
        Assert.Null(package.ContentGO);
        // A null ContentGO alone would not show an instance that was created and then left behind
        // at the root of the world.
        Assert.DoesNotContain(_world.World.Roots, r => r.Name == "Thing" && !r.IsDestroyed);

        // Loaded again, it delivers.
        package.LoadInstance();
        _world.TickUntil(() => package.IsLoaded);
        Assert.Same(package.Transform, package.ContentGO!.Transform.Parent);
        // Loading puts the content under the package but leaves it inactive; being loaded does not
        // mean being shown.
        Assert.False(package.ContentGO.ActiveSelf);
    }

    [Fact]
    public void A_package_is_current_in_the_cache_only_when_its_stamp_matches_whatever_lies_on_disk()
    {
        var data = new AppData();
        data.Bundles.Add(_world.Package("pkg"));
        _world.Manager.HandleDataLoaded(data);
        var package = _world.Manager.GetBundleBehaviour("pkg")!;
        Assert.EndsWith(Path.Combine("cache", "app", "v1-0", "pub", "bundles", "pkg.kvpkg"), package.CachedPath, StringComparison.Ordinal);
        Assert.False(package.IsLatestCached);

        package.LoadInstance();
        _world.TickUntil(() => package.IsLoaded);
        Assert.True(File.Exists(package.CachedPath));
        Assert.True(package.IsLatestCached);
        Assert.Empty(_world.Manager.GetUncachedBundles());

        // Only the stored stamp goes; the file checked above stays on disk. A file without a
        // matching stamp therefore counts as out of date.
        _world.Preferences.DeleteKey("bundles/pkg.kvpkg");
        Assert.False(package.IsLatestCached);

        // With a hash, the stored text is compared as a hash, in any letter case.
        package.BundleData!.AndroidFile!.Hash = "00112233445566778899AABBCCDDEEFF";
        _world.Preferences.SetString("bundles/pkg.kvpkg", "00112233445566778899aabbccddeeff");
        Assert.True(package.IsLatestCached);
    }

    /// <summary>
    /// Takes the first package found below the content, which must be loaded already, since
    /// ContentGO is null before that.
    /// </summary>
    private static SceneObject Part(AugmentationBehaviour content) =>
        content.SceneObject.GetComponentInChildren<BundleBehaviour>()!.ContentGO!.Transform.Find("Part")!.SceneObject;

    /// <summary>
    /// The progress value also ends the id, so probes made with different values have different
    /// ids. Parenting to the group's transform is what makes the probe count as its child.
    /// </summary>
    private ProbeBehaviour Probe(ContentGroupBehaviour group, float progress)
    {
        var probe = LoadableBehaviour.Create<ProbeBehaviour>(new LoadableDefinition { Id = "p" + progress, Name = "p" }, group.Transform, null);
        probe.LoadingProgress = progress;
        return probe;
    }

    /// <summary>An augmentation that notes the events it handles.</summary>
    private sealed class CountingAugmentation : AugmentationBehaviour
    {
        public List<string> Heard { get; } = [];

        public override void HandleEvent(string? eventName, string? eventParameter)
        {
            // Noted before the base handles it, so the list keeps the order in which events
            // arrive; a null name is kept as an empty string.
            Heard.Add(eventName ?? string.Empty);
            base.HandleEvent(eventName, eventParameter);
        }
    }
}
