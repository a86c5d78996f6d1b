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
    private readonly ContentWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_group_builds_one_child_per_content_instance_by_kind_and_reference_type_and_skips_the_rest()
    {
        var template = new TemplateDefinition { id = "tpl", name = "Frame" };
        var package = world.Package("pkg");
        var file = new FileDefinition("files/intro.txt") { id = "file", name = "Intro" };
        var nested = Augmentation("wing");
        var definition = Augmentation("dragon", [
            nested, template, package, file,
            new TemplateInstance(template), new BundleInstance(package),
            new ReferenceDefinition { referenceType = "Scene", referenceId = "x" },
            new TemplateInstance(),
        ]);
        world.Load(8, definition);

        var children = world.Get("dragon").Children;

        Assert.Equal(
            ["wing (Augmentation)", "Frame (Template)", "pkg (Bundle)", "Intro (Korvane.File)", "Frame (Template)", "pkg (Bundle)"],
            children.Select(c => c.SceneObject.Name));
        Assert.Equal([null, null, null, null, typeof(TemplateInstance), typeof(BundleInstance)], children.Select(c => c.referenceData?.GetType()));
        Assert.All(children.Take(3), c => Assert.Same(world.Get("dragon"), ((ContentBehaviour)c).ParentBahaviour));
    }

    [Fact]
    public void A_groups_progress_counts_every_direct_child_object_the_placeholder_too()
    {
        var group = TemplateBehaviour.Create(new TemplateDefinition { id = "g", name = "g" }, null, null);
        new SceneObject("placeholder", world.World).Transform.SetParent(group.Transform);
        var half = Probe(group, 0.5f);
        var done = Probe(group, 1f);
        group.LoadInstance();
        half.LoadingProgress = 0.5f;
        done.LoadingProgress = 1f;

        world.Tick();
        Assert.Equal(0.5f, group.LoadingProgress, 1e-5f);
        Assert.True(group.IsLoading);

        half.CompleteLoading();
        done.CompleteLoading();
        world.Tick();
        Assert.True(group.IsLoaded);
    }

    [Fact]
    public void A_group_of_no_children_completes_a_frame_after_its_load_began()
    {
        var group = TemplateBehaviour.Create(new TemplateDefinition { id = "g", name = "g" }, null, null);
        group.LoadInstance();
        Assert.True(group.IsLoading);
        world.Tick();
        Assert.True(group.IsLoaded);
        Assert.Equal(1f, group.LoadingProgress);
    }

    [Fact]
    public void Actions_run_once_in_every_loaded_package_and_with_none_loaded_not_at_all()
    {
        var definition = Augmentation("dragon", [new BundleInstance(world.Package("pkg-a")), new BundleInstance(world.Package("pkg-b"))]);
        var content = ContentGroupBehaviour.Create<CountingAugmentation>(definition, null, null);

        content.ApplyAction("fire_event", "", "", "count", null);
        Assert.Equal(0, content.Heard.Count(e => e == "count"));

        content.LoadInstance();
        world.TickUntil(() => content.IsLoaded);
        content.ApplyAction("set_transform_active", "Part", "", "false", null);
        content.ApplyAction("fire_event", "", "", "count", null);

        var parts = content.SceneObject.GetComponentsInChildren<BundleBehaviour>().Select(b => b.ContentGO!.Transform.Find("Part")!.SceneObject).ToList();
        Assert.Equal(2, parts.Count);
        Assert.All(parts, p => Assert.False(p.ActiveSelf));

        // "fire_event" goes on to the loadable vocabulary once for each package.
        Assert.Equal(2, content.Heard.Count(e => e == "count"));
    }

    [Fact]
    public void The_group_passes_events_down_except_its_own_lifecycle_events()
    {
        world.Load(8, Augmentation("dragon", [world.PackagedAugmentation("wing", Mark("on_enabled", "wing enabled"), Mark("custom", "wing custom"))]));
        var content = world.Get("dragon");
        content.LoadInstance();
        world.TickUntil(() => content.IsLoaded);

        content.HandleEvent("on_enabled", null);
        content.HandleEvent("custom", null);

        Assert.False(world.Seen("wing enabled"));
        Assert.True(world.Seen("wing custom"));
    }

    [Fact]
    public void A_template_used_twice_applies_each_references_values_to_its_own_copy()
    {
        var parameter = new ExposedParameterData { id = "shown", name = "property_value", property = "property_value" };
        var action = On("on_tracking_found", "set_transform_active", target: "Part", value: "true");
        action.parameters.Add(parameter);
        var template = new TemplateDefinition { id = "tpl", name = "Planet" };
        template.overrides.Add(action);
        template.contentInstances.Add(new BundleInstance(world.Package("pkg")));
        AugmentationDefinition Using(string id, string value)
        {
            var reference = new TemplateInstance(template);
            reference.parameters.Add(new ExposedParameterInstance(parameter) { parameterValue = value });
            return Augmentation(id, [reference]);
        }

        world.Load(8, Using("ringed", "true"), Using("bare", "false"));
        var ringed = world.Show(world.Get("ringed"), world.Print(Vector3.Zero));
        var bare = world.Show(world.Get("bare"), world.Print(Vector3.One));

        Assert.True(Part(ringed).ActiveSelf);
        Assert.False(Part(bare).ActiveSelf);
    }

    [Fact]
    public void A_package_result_that_arrives_after_an_unload_is_thrown_away()
    {
        var slow = world.Package("pkg-slow", reply: new FaultReply { Body = TestPackages.Package(ThingManifest), ChunkBytes = 64, ChunkDelay = TimeSpan.FromMilliseconds(5) });
        var data = new AppData();
        data.bundles.Add(slow);
        world.Manager.HandleDataLoaded(data);
        var package = world.Manager.GetBundleBehaviour("pkg-slow")!;
        var loaded = 0;
        package.onLoaded.AddListener(_ => loaded++);

        package.LoadInstance();
        world.Tick();
        package.UnloadInstance();
        world.TickUntil(() => !world.Requests.IsRunning);
        world.Tick();

        Assert.Equal(0, loaded);
        Assert.Null(package.ContentGO);
        Assert.DoesNotContain(world.World.Roots, r => r.Name == "Thing" && !r.IsDestroyed);

        // Loaded again, it delivers.
        package.LoadInstance();
        world.TickUntil(() => package.IsLoaded);
        Assert.Same(package.Transform, package.ContentGO!.Transform.Parent);
        Assert.False(package.ContentGO.ActiveSelf);
    }

    [Fact]
    public void A_package_is_current_in_the_cache_only_when_its_stamp_matches_whatever_lies_on_disk()
    {
        var data = new AppData();
        data.bundles.Add(world.Package("pkg"));
        world.Manager.HandleDataLoaded(data);
        var package = world.Manager.GetBundleBehaviour("pkg")!;
        Assert.EndsWith(Path.Combine("cache", "app", "v1-0", "pub", "bundles", "pkg.kvpkg"), package.CachedPath, StringComparison.Ordinal);
        Assert.False(package.IsLatestCached);

        package.LoadInstance();
        world.TickUntil(() => package.IsLoaded);
        Assert.True(File.Exists(package.CachedPath));
        Assert.True(package.IsLatestCached);
        Assert.Empty(world.Manager.GetUncachedBundles());

        world.Preferences.DeleteKey("bundles/pkg.kvpkg");
        Assert.False(package.IsLatestCached);

        // With a hash, the stored text is compared as a hash, in any letter case.
        package.BundleData!.androidFile!.hash = "00112233445566778899AABBCCDDEEFF";
        world.Preferences.SetString("bundles/pkg.kvpkg", "00112233445566778899aabbccddeeff");
        Assert.True(package.IsLatestCached);
    }

    private static SceneObject Part(AugmentationBehaviour content) =>
        content.SceneObject.GetComponentInChildren<BundleBehaviour>()!.ContentGO!.Transform.Find("Part")!.SceneObject;

    private ProbeBehaviour Probe(ContentGroupBehaviour group, float progress)
    {
        var probe = LoadableBehaviour.Create<ProbeBehaviour>(new LoadableDefinition { id = "p" + progress, name = "p" }, group.Transform, null);
        probe.LoadingProgress = progress;
        return probe;
    }

    /// <summary>An augmentation that notes the events it handles.</summary>
    private sealed class CountingAugmentation : AugmentationBehaviour
    {
        public List<string> Heard { get; } = [];

        public override void HandleEvent(string? eventName, string? eventParameter)
        {
            Heard.Add(eventName ?? string.Empty);
            base.HandleEvent(eventName, eventParameter);
        }
    }
}
