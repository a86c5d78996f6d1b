using System.Numerics;
using Korvane.Content;
using Korvane.Engine;
using Korvane.Tests.AR;
using static Korvane.Tests.AR.TrackingWorld;

namespace Korvane.Tests.Content;

/// <summary>Augmentations on an anchor: anchoring, placing, following, hiding after the enable, and switching their content.</summary>
public sealed class AugmentationAnchorTests
{
    private readonly TrackingWorld _world = new();

    [Fact]
    public void Setting_an_anchor_moves_there_at_once_and_tells_listeners_then_the_data()
    {
        var content = _world.Augmentation("dragon", Mark("on_anchored", "anchored"));
        var journal = new List<string>();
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
        Assert.True(log.Has(LogLevel.Warning, "[AugmentationBehaviour] SetAnchor: dragon anchor: print anchor down (0.0, -1.0, 0.0)"));

        // Not immediate: it stays where it is until the next position update.
        content.SetAnchor(second, 0f, 0f, immediate: false);
        Assert.Same(first, content.PreviousAnchorGO);
        Assert.Same(second, content.AnchorGO);
        Assert.Equal(new Vector3(1, 2, 3), content.Transform.Position);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData(" TRUE ", true)]
    [InlineData("false", false)]
    [InlineData("yes", false)]
    public void The_data_anchors_it_to_an_object_found_from_its_root_and_places_it(string immediate, bool moved)
    {
        var stage = _world.Print(Vector3.Zero);
        stage.Name = "Stage";
        var spot = _world.Print(new Vector3(1, 2, 3));
        spot.Name = "Spot";
        spot.Transform.SetParent(stage.Transform, keepWorld: true);
        var content = _world.Augmentation("dragon");
        content.Transform.SetParent(stage.Transform, keepWorld: false);
        content.PlaceContent(false);
        content.EnableInstance();
        Assert.True(content.IsPlaced);

        content.ApplyAction("anchor_augmentation", "Stage/Spot", immediate, "", null);

        Assert.Same(spot, content.AnchorGO);
        Assert.False(content.IsPlaced || content.IsCentered);
        Assert.Equal((0f, 0f), (content.PositionDamping, content.RotationDamping));
        Assert.Equal(moved, content.Transform.Position == new Vector3(1, 2, 3));

        // A path that finds nothing leaves it without an anchor.
        content.RemoveAnchor();
        content.ApplyAction("anchor_content", "Stage/Nowhere", "", "", null);
        Assert.False(content.IsAnchored);

        content.ApplyAction("place_trackable", "", "", "", null);
        Assert.True(content.IsPlacing);
    }

    [Fact]
    public void Removing_the_anchor_clears_the_ways_of_being_shown_and_tells_listeners_only_when_there_was_one()
    {
        var content = _world.Augmentation("dragon");
        var changes = new List<SceneObject?>();
        content.OnAnchorChanged.AddListener(a => changes.Add(a));
        content.RemoveAnchor();
        Assert.Empty(changes);

        var anchor = _world.Print(Vector3.One);
        content.SetAnchor(anchor, 0f, 0f, immediate: true);
        content.IsExtendedTracked = true;
        using var log = new LogCapture();
        content.RemoveAnchor();

        Assert.Equal([anchor, null], changes);
        Assert.True(log.Has(LogLevel.Warning, "[AugmentationBehaviour] RemoveAnchor: print anchor down (0.0, -1.0, 0.0)"));
        Assert.False(content.IsAnchored || content.IsExtendedTracked || content.IsPlaced || content.IsCentered);
        Assert.Null(content.AnchorGO);
        Assert.Same(anchor, content.PreviousAnchorGO);
    }

    [Fact]
    public void Placing_hides_the_content_until_it_is_anchored_and_enabled_again_and_then_it_is_placed()
    {
        var content = _world.Augmentation("dragon", Mark("on_placed", "placed"));
        content.SetAnchor(_world.Print(Vector3.One), 0f, 0f, immediate: true);
        content.EnableInstance();
        var journal = new List<string>();
        content.OnPlacementRequested.AddListener(_ => journal.Add("requested"));
        content.OnPlaced.AddListener(_ => journal.Add("placed"));
        content.OnPlacementCancelled.AddListener(_ => journal.Add("cancelled"));
        using var log = new LogCapture();

        content.PlaceContent(automatic: false);
        Assert.True(content.IsPlacing && content.IsHidden && content.IsEnabled);
        Assert.False(content.IsAnchored);
        content.PlaceContent(automatic: true);
        Assert.True(log.Has(LogLevel.Warning, "[AugmentationBehaviour] Place Failed: dragon"));
        Assert.Equal(["requested"], journal);

        // The surface tracker anchors it on the ground and shows it again.
        content.SetAnchor(_world.Print(new Vector3(0, 0, 3)), 0f, 0f, immediate: true);
        content.EnableInstance();
        Assert.True(content.IsPlaced);
        Assert.False(content.IsPlacing);
        Assert.Equal(["requested", "placed"], journal);
        Assert.True(_world.Seen("placed"));

        content.CancelPlacement();
        content.CancelPlacement();
        Assert.False(content.IsPlaced || content.IsPlacing);
        Assert.Equal(["requested", "placed", "cancelled"], journal);
    }

    [Fact]
    public void Right_after_being_enabled_it_is_out_of_sight_for_one_frame_then_follows_its_anchor()
    {
        var content = _world.Augmentation("dragon", Mark("on_tracking_found", "found"), Mark("on_target_horizontal", "flat"));
        var anchor = _world.Print(new Vector3(1, 0, 2));
        content.SetAnchor(anchor, 0f, 0f, immediate: true);

        content.EnableInstance();
        Assert.Equal(new Vector3(1, 0, 2), content.Transform.Position);
        Assert.False(_world.Seen("found"));

        _world.Tick();
        Assert.Equal(new Vector3(1, 0, 2) + AugmentationBehaviour.FarAway, content.Transform.Position);
        Assert.True(_world.Seen("found") && _world.Seen("flat"));

        anchor.Transform.Position = new Vector3(0, 1, 0);
        _world.Tick();
        Assert.Equal(new Vector3(0, 1, 0), content.Transform.Position);
    }

    [Fact]
    public void Content_disabled_before_its_enable_was_announced_is_not_announced()
    {
        var content = _world.Augmentation("dragon", Mark("on_tracking_found", "found"));
        content.SetAnchor(_world.Print(Vector3.One), 0f, 0f, immediate: true);
        content.EnableInstance();
        content.DisableInstance();
        _world.Tick(3);
        Assert.False(_world.Seen("found"));
    }

    [Fact]
    public void A_world_centre_stays_at_its_offset_unrotated_whatever_its_anchor_does()
    {
        var content = _world.Augmentation("dragon");
        content.AugmentationData!.MakeWorldCenter = true;
        content.Offset = 2f;
        var anchor = _world.Print(new Vector3(1, 2, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        content.SetAnchor(anchor, 0f, 0f, immediate: true);
        content.EnableInstance();
        _world.Tick(2);

        anchor.Transform.Position = new Vector3(7, 7, 7);
        _world.Tick();
        Assert.Equal(new Vector3(2, 0, 0), content.Transform.Position);
        Assert.Equal(Quaternion.Identity, content.Transform.Rotation);
    }

    [Fact]
    public void Its_content_is_switched_with_it_and_a_disable_lets_go_of_the_anchor()
    {
        var content = _world.Augmentation("dragon");
        var model = new SceneObject("model", _world.World);
        model.Transform.SetParent(content.Transform);
        content.SetAnchor(_world.Print(Vector3.One), 0f, 0f, immediate: true);
        content.EnableInstance();
        Assert.True(model.ActiveSelf);

        content.DisableInstance();
        Assert.False(model.ActiveSelf);
        Assert.False(content.IsAnchored);
        Assert.True(content.IsLoaded);

        content.EnableInstance();
        Assert.True(model.ActiveSelf);
    }

    [Fact]
    public void One_that_unloads_on_disable_runs_its_unloaded_actions_before_its_disabled_actions()
    {
        var content = _world.Augmentation(
            "dragon",
            On("on_unloaded", "set_player_pref_string", property: "last", value: "unloaded"),
            On("on_disabled", "set_player_pref_string", property: "last", value: "disabled"));
        content.AugmentationData!.UnloadOnDisable = true;
        content.EnableInstance();

        content.DisableInstance();

        Assert.False(content.IsLoaded || content.IsEnabled);
        Assert.Equal("disabled", _world.Preferences.GetString("last"));
    }
}
