using System.Numerics;
using Korvane.Content;
using Korvane.Engine;
using static Korvane.Tests.Content.ContentWorld;

namespace Korvane.Tests.Content;

/// <summary>Augmentations on an anchor: anchoring, placing, following, hiding after the enable, and switching their content.</summary>
public sealed class AugmentationAnchorTests : IDisposable
{
    private readonly ContentWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Setting_an_anchor_moves_there_at_once_and_tells_listeners_then_the_data()
    {
        world.Load(8, world.PackagedAugmentation("dragon", Mark("on_anchored", "anchored")));
        var content = world.Get("dragon");
        content.LoadInstance();
        world.TickUntil(() => content.IsLoaded);
        var journal = new List<string>();
        content.onAnchored.AddListener(_ => journal.Add("anchored " + world.Seen("anchored")));
        content.onAnchorChanged.AddListener(a => journal.Add("changed " + a?.Name));
        var first = world.Print(new Vector3(1, 2, 3));
        var second = world.Print(new Vector3(4, 5, 6), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI));
        using var log = new LogCapture();

        content.SetAnchor(first, 2f, 3f, immediate: true);
        Assert.Equal(["anchored False", "changed print"], journal);
        Assert.True(world.Seen("anchored"));
        Assert.True(content.IsAnchored);
        Assert.Equal((2f, 3f), (content.PositionDamping, content.RotationDamping));
        Assert.Equal(new Vector3(1, 2, 3), content.Transform.Position);
        Assert.True(log.Has(LogLevel.Warning, "[AugmentationBehaviour] SetAnchor: dragon anchor: print anchor down (0.0, -1.0, 0.0)"));

        // Not immediate: it stays where it is until the next position update.
        content.SetAnchor(second, 0f, 0f, immediate: false);
        Assert.Same(first, content.previousAnchorGO);
        Assert.Same(second, content.anchorGO);
        Assert.Equal(new Vector3(1, 2, 3), content.Transform.Position);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData(" TRUE ", true)]
    [InlineData("false", false)]
    [InlineData("yes", false)]
    public void The_data_anchors_it_to_an_object_found_from_its_root_and_places_it(string immediate, bool moved)
    {
        world.Load(8, Augmentation("dragon"));
        var content = world.Get("dragon");
        var stage = content.Transform.Root.SceneObject;
        var spot = world.Print(new Vector3(1, 2, 3));
        spot.Name = "Spot";
        spot.Transform.SetParent(stage.Transform, keepWorld: true);
        content.PlaceContent(false);
        world.Show(content, world.Print(Vector3.Zero));
        Assert.True(content.IsPlaced);

        content.ApplyAction("anchor_augmentation", stage.Name + "/Spot", immediate, "", null);

        Assert.Same(spot, content.anchorGO);
        Assert.False(content.IsPlaced || content.IsCentered);
        Assert.Equal((0f, 0f), (content.PositionDamping, content.RotationDamping));
        Assert.Equal(moved, content.Transform.Position == new Vector3(1, 2, 3));

        // A path that finds nothing leaves it without an anchor.
        content.RemoveAnchor();
        content.ApplyAction("anchor_content", stage.Name + "/Nowhere", "", "", null);
        Assert.False(content.IsAnchored);

        content.ApplyAction("place_trackable", "", "", "", null);
        Assert.True(content.IsPlacing);
    }

    [Fact]
    public void Removing_the_anchor_clears_the_ways_of_being_shown_and_tells_listeners_only_when_there_was_one()
    {
        world.Load(8, Augmentation("dragon"));
        var content = world.Get("dragon");
        var changes = new List<SceneObject?>();
        content.onAnchorChanged.AddListener(a => changes.Add(a));
        content.RemoveAnchor();
        Assert.Empty(changes);

        var anchor = world.Print(Vector3.One);
        content.SetAnchor(anchor, 0f, 0f, immediate: true);
        content.IsExtendedTracked = true;
        using var log = new LogCapture();
        content.RemoveAnchor();

        Assert.Equal([anchor, null], changes);
        Assert.True(log.Has(LogLevel.Warning, "[AugmentationBehaviour] RemoveAnchor: print anchor down (0.0, -1.0, 0.0)"));
        Assert.False(content.IsAnchored || content.IsExtendedTracked || content.IsPlaced || content.IsCentered);
        Assert.Null(content.anchorGO);
        Assert.Same(anchor, content.previousAnchorGO);
    }

    [Fact]
    public void Placing_hides_the_content_until_it_is_anchored_and_enabled_again_and_then_it_is_placed()
    {
        world.Load(8, world.PackagedAugmentation("dragon", Mark("on_placed", "placed")));
        var content = world.Show(world.Get("dragon"), world.Print(Vector3.One));
        var package = content.SceneObject.GetComponentInChildren<BundleBehaviour>()!;
        var journal = new List<string>();
        content.onPlacementRequested.AddListener(_ => journal.Add("requested"));
        content.onPlaced.AddListener(_ => journal.Add("placed"));
        content.onPlacementCancelled.AddListener(_ => journal.Add("cancelled"));
        using var log = new LogCapture();

        content.PlaceContent(automatic: false);
        Assert.True(content.IsPlacing && content.IsHidden && content.IsEnabled);
        Assert.False(package.ContentGO!.ActiveSelf);
        Assert.False(content.IsAnchored);
        content.PlaceContent(automatic: true);
        Assert.True(log.Has(LogLevel.Warning, "[AugmentationBehaviour] Place Failed: dragon"));
        Assert.Equal(["requested"], journal);

        // The surface tracker anchors it on the ground and shows it again.
        content.SetAnchor(world.Print(new Vector3(0, 0, 3)), 0f, 0f, immediate: true);
        content.EnableInstance();
        Assert.True(content.IsPlaced);
        Assert.False(content.IsPlacing);
        Assert.True(package.ContentGO.ActiveSelf);
        Assert.Equal(["requested", "placed"], journal);
        Assert.True(world.Seen("placed"));

        content.CancelPlacement();
        content.CancelPlacement();
        Assert.False(content.IsPlaced || content.IsPlacing);
        Assert.Equal(["requested", "placed", "cancelled"], journal);
    }

    [Fact]
    public void Right_after_being_enabled_it_is_out_of_sight_for_one_frame_then_follows_its_anchor()
    {
        world.Load(8, world.PackagedAugmentation("dragon", Mark("on_tracking_found", "found"), Mark("on_target_horizontal", "flat")));
        var content = world.Get("dragon");
        var anchor = world.Print(new Vector3(1, 0, 2));
        content.SetAnchor(anchor, 0f, 0f, immediate: true);
        content.EnableInstance();
        world.TickUntil(() => content.IsEnabled);
        Assert.Equal(new Vector3(1, 0, 2), content.Transform.Position);
        Assert.False(world.Seen("found"));

        world.TickUntil(() => world.Seen("found"));
        Assert.Equal(new Vector3(1, 0, 2) + AugmentationBehaviour.FarAway, content.Transform.Position);
        Assert.True(world.Seen("flat"));

        anchor.Transform.Position = new Vector3(0, 1, 0);
        world.Tick();
        Assert.Equal(new Vector3(0, 1, 0), content.Transform.Position);
    }

    [Fact]
    public void Content_moved_out_of_sight_that_no_position_update_brings_back_comes_back_a_frame_later()
    {
        // Nested: the manager moves only its own augmentations, so the inner one is never positioned.
        var inner = Augmentation("inner", [new Korvane.Data.BundleInstance(world.Package("pkg-inner"))]);
        world.Load(8, Augmentation("outer", [inner]));
        var outer = world.Get("outer");
        var nested = outer.SceneObject.GetComponentsInChildren<AugmentationBehaviour>().Single(a => a != outer);
        nested.Transform.LocalPosition = new Vector3(0, 0.5f, 0);

        world.Show(outer, world.Print(new Vector3(2, 0, 0)));

        Assert.True(nested.IsEnabled);
        Assert.Equal(new Vector3(2, 0.5f, 0), nested.Transform.Position);
    }

    [Fact]
    public void Content_disabled_before_its_enable_was_announced_is_not_announced()
    {
        world.Load(8, world.PackagedAugmentation("dragon", Mark("on_tracking_found", "found")));
        var content = world.Get("dragon");
        content.SetAnchor(world.Print(Vector3.One), 0f, 0f, immediate: true);
        content.EnableInstance();
        world.TickUntil(() => content.IsEnabled);
        content.DisableInstance();
        world.Tick(3);
        Assert.False(world.Seen("found"));
        Assert.Equal(Vector3.One, content.Transform.Position);

        // Shown again, it is announced: the package was loaded all along.
        world.Show(content, world.Print(Vector3.One));
        Assert.True(world.Seen("found"));
    }

    [Fact]
    public void A_world_centre_stays_at_its_offset_unrotated_whatever_its_anchor_does()
    {
        var definition = Augmentation("dragon");
        definition.makeWorldCenter = true;
        world.Load(8, definition);
        var content = world.Get("dragon");
        content.Offset = 2f;
        var anchor = world.Print(new Vector3(1, 2, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        world.Show(content, anchor);

        anchor.Transform.Position = new Vector3(7, 7, 7);
        world.Tick();
        Assert.Equal(new Vector3(2, 0, 0), content.Transform.Position);
        Assert.Equal(Quaternion.Identity, content.Transform.Rotation);
    }

    [Fact]
    public void Its_package_is_shown_with_it_and_a_disable_lets_go_of_the_anchor()
    {
        world.Load(8, world.PackagedAugmentation("dragon"));
        var content = world.Show(world.Get("dragon"), world.Print(Vector3.One));
        var package = content.SceneObject.GetComponentInChildren<BundleBehaviour>()!;
        Assert.True(package.ContentGO!.ActiveInHierarchy);

        content.DisableInstance();
        Assert.False(package.ContentGO.ActiveSelf);
        Assert.False(content.IsAnchored);
        Assert.True(content.IsLoaded && package.IsLoaded);

        content.EnableInstance();
        Assert.True(package.ContentGO.ActiveSelf);
    }

    [Fact]
    public void One_that_unloads_on_disable_runs_its_unloaded_actions_before_its_disabled_actions()
    {
        var definition = world.PackagedAugmentation(
            "dragon",
            On("on_unloaded", "set_player_pref_string", property: "order", value: "unloaded"),
            On("on_disabled", "set_player_pref_string", property: "order", value: "disabled"));
        definition.unloadOnDisable = true;
        world.Load(8, definition);
        var content = world.Show(world.Get("dragon"), world.Print(Vector3.One));
        var journal = new List<string>();
        content.onUnloaded.AddListener(_ => journal.Add("unloaded"));
        content.onDisabled.AddListener(_ => journal.Add("disabled"));

        content.DisableInstance();

        Assert.False(content.IsLoaded || content.IsEnabled);
        Assert.Equal(["unloaded", "disabled"], journal);

        // With the package gone, the actions of the disable found no package to act in.
        Assert.Equal(string.Empty, world.Preferences.GetString("order"));
    }
}
