using System.Numerics;
using Korvane.AR;
using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;
using static Korvane.Tests.AR.TrackingWorld;

namespace Korvane.Tests.AR;

/// <summary>Content attached to a trackable: anchored to it, switched with its tracking state, told its events.</summary>
public sealed class AttachedContentTests
{
    private readonly TrackingWorld world = new();

    [Fact]
    public void Found_content_is_anchored_here_and_enabled_after_the_frame_and_taken_away_when_the_loss_completes()
    {
        var target = world.Target("cat", 0f);
        target.EnableInstance();
        var content = world.Augmentation("dragon");
        target.AttachContent(content);
        Assert.Same(target.SceneObject, content.anchorGO);
        Assert.False(content.IsEnabled);

        var print = world.Print(new Vector3(0, 0, 2));
        target.TrackingFound(print);
        Assert.False(content.IsEnabling || content.IsEnabled);
        world.Tick();
        Assert.True(content.IsEnabling);
        Assert.True(content.IsAnchored);

        // The content's own load (a content group) takes a frame.
        world.Tick();
        Assert.True(content.IsEnabled);

        target.TrackingLost();
        world.Tick();
        Assert.False(content.IsEnabled);
        Assert.False(content.IsAnchored);
        Assert.Same(target.SceneObject, content.previousAnchorGO);

        // Found again: anchored here once more, and shown at once, being loaded.
        target.TrackingFound(print);
        world.Tick();
        Assert.True(content.IsEnabled);
        Assert.Same(target.SceneObject, content.anchorGO);
    }

    [Fact]
    public void Content_attached_while_tracked_and_enabled_is_shown_at_once()
    {
        var target = world.Target("cat");
        target.EnableInstance();
        target.TrackingFound(world.Print(Vector3.One));
        world.Tick();

        var content = world.Augmentation("dragon");
        target.AttachContent(content);
        target.AttachContent(content);

        Assert.True(content.IsEnabling);
        Assert.Equal([content], target.AttachedContent);
        world.Tick();
        Assert.True(content.IsEnabled);
    }

    [Fact]
    public void Attaching_copies_the_tracking_damping_into_unset_position_and_rotation_damping()
    {
        var target = world.Target("cat");
        var definition = target.trackableData!;
        definition.trackingDamping = 4f;
        var content = world.Augmentation("dragon");

        target.AttachContent(content);
        Assert.Equal((4f, 4f), (definition.positionDamping, definition.rotationDamping));
        Assert.Equal((4f, 4f), (content.PositionDamping, content.RotationDamping));

        // Once set, they no longer follow the tracking damping.
        target.ApplyAction("set_smoothing", null, null, "9", null);
        target.AttachContent(world.Augmentation("owl"));
        Assert.Equal(9f, definition.trackingDamping);
        Assert.Equal((4f, 4f), (definition.positionDamping, definition.rotationDamping));
    }

    [Theory]
    [InlineData("set_tracking_damping", "2.5", 2.5f)]
    [InlineData("set_lerp_rate", "7", 7f)]
    [InlineData("set_smoothing", "0", 0f)]
    [InlineData("set_smoothing", "fast", 3f)]
    [InlineData("set_smoothing", "", 3f)]
    public void The_damping_actions_store_a_number_and_keep_the_value_for_anything_else(string action, string value, float expected)
    {
        var target = world.Target("cat");
        target.trackableData!.trackingDamping = 3f;
        target.ApplyAction(action, null, null, value, null);
        Assert.Equal(expected, target.trackableData.trackingDamping);
    }

    [Theory]
    [InlineData("on_enabled", false)]
    [InlineData("on_disabled", false)]
    [InlineData("on_loaded", false)]
    [InlineData("on_unloaded", false)]
    [InlineData("on_tracking_found", true)]
    [InlineData("on_custom", true)]
    public void Events_are_passed_on_to_the_attached_content_except_the_lifecycle_ones(string eventName, bool passed)
    {
        var target = world.Target("cat", overrides: Mark(eventName, "target"));
        var content = ContentGroupBehaviour.Create<ListeningAugmentation>(AugmentationData("dragon"), null, null);
        target.AttachContent(content);
        content.Heard.Clear();

        target.HandleEvent(eventName, null);

        Assert.True(world.Seen("target"));
        Assert.Equal(passed, content.Heard.Contains(eventName));
    }

    [Fact]
    public void The_data_attaches_and_detaches_augmentations_by_name_and_ignores_unknown_ones()
    {
        var target = world.Target(
            "cat",
            overrides: [On("attach", "attach_augmentation", target: "dragon"), On("attach", "attach_augmentation", target: "nobody"), On("detach", "detach_augmentation", target: "dragon")]);
        var data = new AppData();
        data.augmentations.AddRange([AugmentationData("dragon"), AugmentationData("owl")]);
        ContentManager.Instance.HandleDataLoaded(data);
        var content = ContentManager.Instance.GetAugmentationBehaviour("dragon")!;

        target.HandleEvent("attach", null);
        Assert.Equal([content], target.AttachedContent);

        target.HandleEvent("detach", null);
        Assert.Empty(target.AttachedContent);
        Assert.False(content.IsAnchored);
    }

    [Fact]
    public void Detaching_shown_content_removes_its_anchor_and_disables_it_unless_it_is_being_placed()
    {
        var target = world.Target("cat");
        target.EnableInstance();
        target.TrackingFound(world.Print(Vector3.One));
        var shown = world.Augmentation("dragon");
        var placing = world.Augmentation("owl");
        target.AttachContent(shown);
        target.AttachContent(placing);
        world.Tick();
        placing.PlaceContent(false);

        target.DetachAllContent();

        Assert.Empty(target.AttachedContent);
        Assert.False(shown.IsEnabled || shown.IsAnchored);
        Assert.True(placing.IsEnabled && placing.IsPlacing);
    }

    [Fact]
    public void Content_shown_by_another_target_stays_when_this_one_is_lost_or_lets_it_go()
    {
        var cat = world.Target("cat", 0f);
        var dog = world.Target("dog", 0f);
        cat.EnableInstance();
        dog.EnableInstance();
        var content = world.Augmentation("dragon");
        cat.AttachContent(content);
        dog.AttachContent(content);
        cat.TrackingFound(world.Print(Vector3.One));
        world.Tick();
        dog.TrackingFound(world.Print(Vector3.UnitX));
        world.Tick();
        Assert.Same(dog.SceneObject, content.anchorGO);

        cat.TrackingLost();
        world.Tick();
        Assert.True(content.IsEnabled);
        Assert.Same(dog.SceneObject, content.anchorGO);

        cat.DetachContent(content);
        Assert.True(content.IsEnabled);
        Assert.Same(dog.SceneObject, content.anchorGO);
        Assert.Equal([content], dog.AttachedContent);
    }

    [Theory]
    [InlineData("shown without an anchor", false, false)]
    [InlineData("anchored here", false, false)]
    [InlineData("shown by another target", true, true)]
    public void Detaching_content_never_attached_here_takes_it_away_unless_another_object_anchors_it(string shownAs, bool stillShown, bool onTheOther)
    {
        var cat = world.Target("cat");
        var dog = world.Target("dog");
        cat.EnableInstance();
        dog.EnableInstance();
        var content = world.Augmentation("dragon");
        switch (shownAs)
        {
            case "anchored here":
                content.SetAnchor(cat.SceneObject, 0f, 0f, immediate: true);
                content.EnableInstance();
                break;
            case "shown by another target":
                dog.AttachContent(content);
                dog.TrackingFound(world.Print(Vector3.UnitX));
                world.Tick();
                break;
            default:
                content.EnableInstance();
                break;
        }

        Assert.True(content.IsEnabled);
        cat.DetachContent(content);

        Assert.Equal(stillShown, content.IsEnabled);
        Assert.Equal(onTheOther, content.IsAnchored);
        Assert.Equal(onTheOther, ReferenceEquals(dog.SceneObject, content.anchorGO));
        Assert.Empty(cat.AttachedContent);
    }

    [Fact]
    public void Disabling_the_trackable_takes_its_content_away_and_enabling_a_tracked_one_shows_it()
    {
        var target = world.Target("cat");
        var content = world.Augmentation("dragon");
        target.AttachContent(content);
        target.TrackingFound(world.Print(Vector3.One));
        target.EnableInstance();
        Assert.True(content.IsEnabling);
        world.Tick();
        Assert.True(content.IsEnabled);

        target.DisableInstance();
        Assert.False(content.IsEnabled || content.IsAnchored);

        target.UnloadInstance();
        Assert.False(content.IsLoaded);
    }

    [Fact]
    public void Extended_tracking_reaches_the_attached_content_and_content_attached_later()
    {
        var target = world.Target("cat", overrides: Mark("on_tracking_extended", "extended"));
        var first = world.Augmentation("dragon");
        target.AttachContent(first);
        var raised = 0;
        target.onTrackingExtended.AddListener(_ => raised++);

        target.IsExtendedTracked = true;
        target.IsExtendedTracked = true;
        Assert.Equal(1, raised);
        Assert.True(world.Seen("extended"));
        Assert.True(first.IsExtendedTracked);

        var second = world.Augmentation("owl");
        target.AttachContent(second);
        Assert.True(second.IsExtendedTracked);
        Assert.Equal(1, raised);

        target.IsExtendedTracked = false;
        Assert.False(first.IsExtendedTracked || second.IsExtendedTracked);
        target.IsExtendedTracked = true;
        Assert.Equal(2, raised);
    }

    [Fact]
    public void The_runtime_controller_finds_the_trackable_of_the_nearest_anchored_augmentation_above_it()
    {
        var target = world.Target("cat");
        target.trackableData!.trackingDamping = 1f;
        var outer = world.Augmentation("dragon");
        target.AttachContent(outer);
        var inner = AugmentationBehaviour.Create(AugmentationData("wing"), outer.Transform, null);
        var holder = new SceneObject("holder", world.World);
        holder.Transform.SetParent(inner.Transform);
        var controller = new SceneObject("smoothing", world.World);
        controller.Transform.SetParent(holder.Transform);
        var runtime = controller.AddComponent<TrackableRuntimeController>();

        Assert.Same(target, runtime.Trackable);
        runtime.SetSmoothing("6.5");
        Assert.Equal(6.5f, target.trackableData.trackingDamping);
        runtime.SetSmoothing("slow");
        Assert.Equal(6.5f, target.trackableData.trackingDamping);
    }

    /// <summary>An augmentation that notes every event it handles.</summary>
    private sealed class ListeningAugmentation : AugmentationBehaviour
    {
        public List<string> Heard { get; } = [];

        public override void HandleEvent(string? eventName, string? eventParameter)
        {
            Heard.Add(eventName ?? string.Empty);
            base.HandleEvent(eventName, eventParameter);
        }
    }
}
