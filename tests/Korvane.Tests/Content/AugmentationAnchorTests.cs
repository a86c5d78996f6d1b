/*
 * Exercises anchoring of an augmentation end to end against a simulated world that loads
 * definitions and packages and advances in ticks. A test usually loads its definitions, fetches
 * the content by name, anchors it, then enables or shows it. Results are read three ways: from the
 * content's state properties, from listeners that append to a journal, and from marks left by
 * actions in the data. Order matters throughout: anchoring comes before enabling, and several
 * assertions sit between two particular ticks, so adding or dropping a tick can change what a test
 * proves.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Engine;
using static Korvane.Tests.Content.ContentWorld;

namespace Korvane.Tests.Content;

/// <summary>Augmentations on an anchor: anchoring, placing, following, hiding after the enable, and switching their content.</summary>
public sealed class AugmentationAnchorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so no
    /// anchor, preference or loaded package carries over from one case to the next.
    /// </summary>
    private readonly ContentWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Setting_an_anchor_moves_there_at_once_and_tells_listeners_then_the_data()
    {
        _world.Load(8, _world.PackagedAugmentation("dragon", Mark("on_anchored", "anchored")));
        var content = _world.Get("dragon");
        // Loading without enabling is enough here: data actions need a loaded package to act in,
        // so the load is awaited before the anchor is set.
        content.LoadInstance();
        _world.TickUntil(() => content.IsLoaded);
        var journal = new List<string>();
        // The listener reads the mark at the moment it is called. "anchored False" therefore
        // proves that the listener ran before the data's own action, while the later check of the
        // mark proves that the action did run.
        content.OnAnchored.AddListener(_ => journal.Add("anchored " + _world.Seen("anchored")));
        content.OnAnchorChanged.AddListener(a => journal.Add("changed " + a?.Name));
        var first = _world.Print(new Vector3(1, 2, 3));
        var second = _world.Print(new Vector3(4, 5, 6), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI));
        using var log = new LogCapture();

        content.SetAnchor(first, 2f, 3f, immediate: true);
        Assert.Equal(["anchored False", "changed print"], journal);
        Assert.True(_world.Seen("anchored"));
        Assert.True(content.IsAnchored);
        Assert.Equal((2f, 3f), (content.PositionDamping, content.RotationDamping));
        Assert.Equal(new Vector3(1, 2, 3), content.Transform.Position);
        // The logged vector is the anchor's own down direction. The first print is unrotated, so
        // it comes out as (0, -1, 0).
        Assert.True(log.Has(LogLevel.Warning, "[AugmentationBehaviour] SetAnchor: dragon anchor: print anchor down (0.0, -1.0, 0.0)"));

        // Not immediate: it stays where it is until the next position update.
        content.SetAnchor(second, 0f, 0f, immediate: false);
        // The references change at once even though the position does not: the old anchor moves to
        // PreviousAnchorGO as the new one takes its place.
        Assert.Same(first, content.PreviousAnchorGO);
        Assert.Same(second, content.AnchorGO);
        Assert.Equal(new Vector3(1, 2, 3), content.Transform.Position);
    }

    /// <summary>
    /// The text decides whether the move is immediate: blank counts as true, "true" is accepted in
    /// any case and with blanks around it, and other words such as "yes" count as false.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData(" TRUE ", true)]
    [InlineData("false", false)]
    [InlineData("yes", false)]
    public void The_data_anchors_it_to_an_object_found_from_its_root_and_places_it(string immediate, bool moved)
    {
        _world.Load(8, Augmentation("dragon"));
        var content = _world.Get("dragon");
        // The path handed to the action starts with the name of this root object, so "Spot" has to
        // hang below it to be found.
        var stage = content.Transform.Root.SceneObject;
        var spot = _world.Print(new Vector3(1, 2, 3));
        spot.Name = "Spot";
        // Keeping the world position leaves the spot at (1, 2, 3) after parenting, which is the
        // position the last column of the theory is compared with.
        spot.Transform.SetParent(stage.Transform, keepWorld: true);
        // Starting a placement before the show makes the content placed, so that the anchor action
        // has a state to clear.
        content.PlaceContent(false);
        _world.Show(content, _world.Print(Vector3.Zero));
        Assert.True(content.IsPlaced);

        content.ApplyAction("anchor_augmentation", stage.Name + "/Spot", immediate, "", null);

        Assert.Same(spot, content.AnchorGO);
        Assert.False(content.IsPlaced || content.IsCentered);
        Assert.Equal((0f, 0f), (content.PositionDamping, content.RotationDamping));
        // The content was shown on a print at the origin, so it can equal (1, 2, 3) only if the
        // action moved it within the call; no tick has run since.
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
        _world.Load(8, Augmentation("dragon"));
        var content = _world.Get("dragon");
        var changes = new List<SceneObject?>();
        content.OnAnchorChanged.AddListener(a => changes.Add(a));
        // With no anchor set there is nothing to remove, and the listener list has to stay empty.
        content.RemoveAnchor();
        Assert.Empty(changes);

        var anchor = _world.Print(Vector3.One);
        content.SetAnchor(anchor, 0f, 0f, immediate: true);
        // Set by hand so that the removal has a tracking flag to clear.
        content.IsExtendedTracked = true;
        using var log = new LogCapture();
        content.RemoveAnchor();

        // One entry comes from setting the anchor and one from removing it; a removal is announced
        // as null.
        Assert.Equal([anchor, null], changes);
        Assert.True(log.Has(LogLevel.Warning, "[AugmentationBehaviour] RemoveAnchor: print anchor down (0.0, -1.0, 0.0)"));
        Assert.False(content.IsAnchored || content.IsExtendedTracked || content.IsPlaced || content.IsCentered);
        Assert.Null(content.AnchorGO);
        Assert.Same(anchor, content.PreviousAnchorGO);
    }

    [Fact]
    public void Placing_hides_the_content_until_it_is_anchored_and_enabled_again_and_then_it_is_placed()
    {
        _world.Load(8, _world.PackagedAugmentation("dragon", Mark("on_placed", "placed")));
        var content = _world.Show(_world.Get("dragon"), _world.Print(Vector3.One));
        var package = content.SceneObject.GetComponentInChildren<BundleBehaviour>()!;
        var journal = new List<string>();
        content.OnPlacementRequested.AddListener(_ => journal.Add("requested"));
        content.OnPlaced.AddListener(_ => journal.Add("placed"));
        content.OnPlacementCancelled.AddListener(_ => journal.Add("cancelled"));
        using var log = new LogCapture();

        // Starting a placement on shown content keeps it enabled but drops its anchor and switches
        // its package content off.
        content.PlaceContent(automatic: false);
        Assert.True(content.IsPlacing && content.IsHidden && content.IsEnabled);
        Assert.False(package.ContentGO!.ActiveSelf);
        Assert.False(content.IsAnchored);
        // A second request during a placement is refused with a warning, and listeners do not hear
        // "requested" again.
        content.PlaceContent(automatic: true);
        Assert.True(log.Has(LogLevel.Warning, "[AugmentationBehaviour] Place Failed: dragon"));
        Assert.Equal(["requested"], journal);

        // The surface tracker anchors it on the ground and shows it again.
        content.SetAnchor(_world.Print(new Vector3(0, 0, 3)), 0f, 0f, immediate: true);
        // The anchor alone does not finish a placement. This enable turns placing into placed, and
        // since the package is already loaded it happens within the call, without a tick.
        content.EnableInstance();
        Assert.True(content.IsPlaced);
        Assert.False(content.IsPlacing);
        Assert.True(package.ContentGO.ActiveSelf);
        Assert.Equal(["requested", "placed"], journal);
        Assert.True(_world.Seen("placed"));

        content.CancelPlacement();
        // The second cancel finds nothing left to cancel, so the journal gains a single
        // "cancelled".
        content.CancelPlacement();
        Assert.False(content.IsPlaced || content.IsPlacing);
        Assert.Equal(["requested", "placed", "cancelled"], journal);
    }

    [Fact]
    public void Right_after_being_enabled_it_is_out_of_sight_for_one_frame_then_follows_its_anchor()
    {
        _world.Load(8, _world.PackagedAugmentation("dragon", Mark("on_tracking_found", "found"), Mark("on_target_horizontal", "flat")));
        var content = _world.Get("dragon");
        var anchor = _world.Print(new Vector3(1, 0, 2));
        content.SetAnchor(anchor, 0f, 0f, immediate: true);
        content.EnableInstance();
        // Stops on the first tick that reports the content enabled. It still stands on its anchor
        // then, and the data has not been told yet.
        _world.TickUntil(() => content.IsEnabled);
        Assert.Equal(new Vector3(1, 0, 2), content.Transform.Position);
        Assert.False(_world.Seen("found"));

        _world.TickUntil(() => _world.Seen("found"));
        // The announcement comes while the content is shifted by FarAway from its anchor, so
        // actions that react to it run before the content is in view.
        Assert.Equal(new Vector3(1, 0, 2) + AugmentationBehaviour.FarAway, content.Transform.Position);
        Assert.True(_world.Seen("flat"));

        // With zero damping one tick is enough to land exactly on the moved anchor, and the
        // FarAway shift is gone in the same update.
        anchor.Transform.Position = new Vector3(0, 1, 0);
        _world.Tick();
        Assert.Equal(new Vector3(0, 1, 0), content.Transform.Position);
    }

    [Fact]
    public void Content_moved_out_of_sight_that_no_position_update_brings_back_comes_back_a_frame_later()
    {
        // Nested: the manager moves only its own augmentations, so the inner one is never positioned.
        var inner = Augmentation("inner", [new Korvane.Data.BundleInstance(_world.Package("pkg-inner"))]);
        _world.Load(8, Augmentation("outer", [inner]));
        var outer = _world.Get("outer");
        var nested = outer.SceneObject.GetComponentsInChildren<AugmentationBehaviour>().Single(a => a != outer);
        // A local height of 0.5 under an outer augmentation anchored at (2, 0, 0) gives the
        // expected world position (2, 0.5, 0). A FarAway shift that was never undone would show up
        // in that sum.
        nested.Transform.LocalPosition = new Vector3(0, 0.5f, 0);

        _world.Show(outer, _world.Print(new Vector3(2, 0, 0)));

        Assert.True(nested.IsEnabled);
        Assert.Equal(new Vector3(2, 0.5f, 0), nested.Transform.Position);
    }

    [Fact]
    public void Content_disabled_before_its_enable_was_announced_is_not_announced()
    {
        _world.Load(8, _world.PackagedAugmentation("dragon", Mark("on_tracking_found", "found")));
        var content = _world.Get("dragon");
        content.SetAnchor(_world.Print(Vector3.One), 0f, 0f, immediate: true);
        content.EnableInstance();
        _world.TickUntil(() => content.IsEnabled);
        // The disable falls between the content becoming enabled and its announcement. The three
        // ticks after it give a late announcement time to appear, and the unchanged position shows
        // that the move out of sight was dropped as well.
        content.DisableInstance();
        _world.Tick(3);
        Assert.False(_world.Seen("found"));
        Assert.Equal(Vector3.One, content.Transform.Position);

        // Shown again, it is announced: the package was loaded all along.
        _world.Show(content, _world.Print(Vector3.One));
        Assert.True(_world.Seen("found"));
    }

    [Fact]
    public void A_world_centre_stays_at_its_offset_unrotated_whatever_its_anchor_does()
    {
        var definition = Augmentation("dragon");
        definition.MakeWorldCenter = true;
        _world.Load(8, Augmentation("owl"), definition);
        // Showing the owl first takes the first camera slot, which leaves the dragon the second
        // one and its offset of 10.
        _world.Show(_world.Get("owl"), _world.Print(Vector3.One));
        var content = _world.Get("dragon");
        // The anchor is turned as well as moved, so the identity rotation checked at the end shows
        // that neither is followed.
        var anchor = _world.Print(new Vector3(1, 2, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));

        // Its content camera's slot, the second, puts it one step along x.
        _world.Show(content, anchor);
        Assert.Equal(10f, content.Offset);

        anchor.Transform.Position = new Vector3(7, 7, 7);
        _world.Tick();
        Assert.Equal(new Vector3(10, 0, 0), content.Transform.Position);
        Assert.Equal(Quaternion.Identity, content.Transform.Rotation);
    }

    [Fact]
    public void Its_package_is_shown_with_it_and_a_disable_lets_go_of_the_anchor()
    {
        _world.Load(8, _world.PackagedAugmentation("dragon"));
        var content = _world.Show(_world.Get("dragon"), _world.Print(Vector3.One));
        var package = content.SceneObject.GetComponentInChildren<BundleBehaviour>()!;
        Assert.True(package.ContentGO!.ActiveInHierarchy);

        content.DisableInstance();
        Assert.False(package.ContentGO.ActiveSelf);
        Assert.False(content.IsAnchored);
        // A plain disable hides the package but keeps it loaded, which is why the enable below
        // shows it again without a tick.
        Assert.True(content.IsLoaded && package.IsLoaded);

        content.EnableInstance();
        Assert.True(package.ContentGO.ActiveSelf);
    }

    [Fact]
    public void One_that_unloads_on_disable_runs_its_unloaded_actions_before_its_disabled_actions()
    {
        var definition = _world.PackagedAugmentation(
            "dragon",
            On("on_unloaded", "set_player_pref_string", property: "order", value: "unloaded"),
            On("on_disabled", "set_player_pref_string", property: "order", value: "disabled"));
        definition.UnloadOnDisable = true;
        _world.Load(8, definition);
        var content = _world.Show(_world.Get("dragon"), _world.Print(Vector3.One));
        var journal = new List<string>();
        content.OnUnloaded.AddListener(_ => journal.Add("unloaded"));
        content.OnDisabled.AddListener(_ => journal.Add("disabled"));

        content.DisableInstance();

        Assert.False(content.IsLoaded || content.IsEnabled);
        // Listeners live on the content and not in the package, so they still hear both events, in
        // this order.
        Assert.Equal(["unloaded", "disabled"], journal);

        // With the package gone, the actions of the disable found no package to act in.
        Assert.Equal(string.Empty, _world.Preferences.GetString("order"));
    }
}
