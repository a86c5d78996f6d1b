/*
 * Drives trackables by hand through TrackingFound, TrackingLost and the instance calls, and checks
 * what becomes of the augmentations attached to them. Found and lost reach the content only at the
 * end of a frame, so those tests tick before they look, while attaching to a tracked and enabled
 * target, detaching and disabling act within the call. Content enabled for the first time needs
 * one more tick to get from IsEnabling to IsEnabled. When two targets share an augmentation,
 * AnchorGO tells which one holds it, and the other must leave it alone.
 */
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
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so targets and content in this
    /// world are not carried over from one test to the next.
    /// </summary>
    private readonly TrackingWorld _world = new();

    [Fact]
    public void Found_content_is_anchored_here_and_enabled_after_the_frame_and_taken_away_when_the_loss_completes()
    {
        var target = _world.Target("cat", 0f);
        target.EnableInstance();
        var content = _world.Augmentation("dragon");
        target.AttachContent(content);
        // Attaching already points the content at the target, but does not show it: that waits
        // until the target is found.
        Assert.Same(target.SceneObject, content.AnchorGO);
        Assert.False(content.IsEnabled);

        var print = _world.Print(new Vector3(0, 0, 2));
        target.TrackingFound(print);
        // TrackingFound on its own leaves the content untouched; the switch is made when the frame
        // ends, which is why a tick has to follow.
        Assert.False(content.IsEnabling || content.IsEnabled);
        _world.Tick();
        Assert.True(content.IsEnabling);
        Assert.True(content.IsAnchored);

        // The content's own load (a content group) takes a frame.
        _world.Tick();
        Assert.True(content.IsEnabled);

        target.TrackingLost();
        _world.Tick();
        Assert.False(content.IsEnabled);
        // The loss drops the anchor, yet the content remembers the target as its previous one.
        Assert.False(content.IsAnchored);
        Assert.Same(target.SceneObject, content.PreviousAnchorGO);

        // Found again: anchored here once more, and shown at once, being loaded.
        target.TrackingFound(print);
        _world.Tick();
        Assert.True(content.IsEnabled);
        Assert.Same(target.SceneObject, content.AnchorGO);
    }

    [Fact]
    public void Content_attached_while_tracked_and_enabled_is_shown_at_once()
    {
        var target = _world.Target("cat");
        target.EnableInstance();
        target.TrackingFound(_world.Print(Vector3.One));
        // After this tick the target is both enabled and tracked, the two conditions for content
        // to be shown as soon as it is attached.
        _world.Tick();

        var content = _world.Augmentation("dragon");
        target.AttachContent(content);
        // Attaching the same content twice must not list it twice; the single entry checked below
        // depends on that.
        target.AttachContent(content);

        // No tick lies between attaching and this check, so the enabling was started by
        // AttachContent itself.
        Assert.True(content.IsEnabling);
        Assert.Equal([content], target.AttachedContent);
        _world.Tick();
        Assert.True(content.IsEnabled);
    }

    [Fact]
    public void Attaching_copies_the_tracking_damping_into_unset_position_and_rotation_damping()
    {
        var target = _world.Target("cat");
        var definition = target.TrackableData!;
        definition.TrackingDamping = 4f;
        var content = _world.Augmentation("dragon");

        // The value travels in two steps: the definition's unset position and rotation damping
        // take the 4, and the content takes them from there.
        target.AttachContent(content);
        Assert.Equal((4f, 4f), (definition.PositionDamping, definition.RotationDamping));
        Assert.Equal((4f, 4f), (content.PositionDamping, content.RotationDamping));

        // Once set, they no longer follow the tracking damping.
        target.ApplyAction("set_smoothing", null, null, "9", null);
        // A second attachment is what could copy the damping again. The tracking damping is 9 by
        // now, but position and rotation damping count as set and keep their 4.
        target.AttachContent(_world.Augmentation("owl"));
        Assert.Equal(9f, definition.TrackingDamping);
        Assert.Equal((4f, 4f), (definition.PositionDamping, definition.RotationDamping));
    }

    [Theory]
    [InlineData("set_tracking_damping", "2.5", 2.5f)]
    [InlineData("set_lerp_rate", "7", 7f)]
    [InlineData("set_smoothing", "0", 0f)]
    [InlineData("set_smoothing", "fast", 3f)]
    [InlineData("set_smoothing", "", 3f)]
    public void The_damping_actions_store_a_number_and_keep_the_value_for_anything_else(string action, string value, float expected)
    {
        var target = _world.Target("cat");
        // The starting value 3 differs from each number in the rows, so a result of 3 means that
        // the text was refused. "0" is a valid number and is stored, not taken for a missing
        // value.
        target.TrackableData!.TrackingDamping = 3f;
        target.ApplyAction(action, null, null, value, null);
        Assert.Equal(expected, target.TrackableData.TrackingDamping);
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
        // The marker on the target itself proves that it handled the event, so a lifecycle event
        // missing from the content was held back and not simply lost.
        var target = _world.Target("cat", overrides: Mark(eventName, "target"));
        var content = ContentGroupBehaviour.Create<ListeningAugmentation>(AugmentationData("dragon"), null, null);
        target.AttachContent(content);
        // Attaching may already have sent events to the content; without clearing them the check
        // could find one that HandleEvent did not pass on.
        content.Heard.Clear();

        target.HandleEvent(eventName, null);

        Assert.True(_world.Seen("target"));
        Assert.Equal(passed, content.Heard.Contains(eventName));
    }

    [Fact]
    public void The_data_attaches_and_detaches_augmentations_by_name_and_ignores_unknown_ones()
    {
        var target = _world.Target(
            "cat",
            overrides: [On("attach", "attach_augmentation", target: "dragon"), On("attach", "attach_augmentation", target: "nobody"), On("detach", "detach_augmentation", target: "dragon")]);
        var data = new AppData();
        data.Augmentations.AddRange([AugmentationData("dragon"), AugmentationData("owl")]);
        // The actions look augmentations up by name through the content manager, so the data has
        // to be loaded before the events are raised. "nobody" is left out of it on purpose.
        ContentManager.Instance.HandleDataLoaded(data);
        var content = ContentManager.Instance.GetAugmentationBehaviour("dragon")!;

        target.HandleEvent("attach", null);
        // One event runs both attach actions: "dragon" is attached, and the unknown name neither
        // throws nor leaves an entry.
        Assert.Equal([content], target.AttachedContent);

        target.HandleEvent("detach", null);
        Assert.Empty(target.AttachedContent);
        Assert.False(content.IsAnchored);
    }

    [Fact]
    public void Detaching_shown_content_removes_its_anchor_and_disables_it_unless_it_is_being_placed()
    {
        var target = _world.Target("cat");
        target.EnableInstance();
        target.TrackingFound(_world.Print(Vector3.One));
        var shown = _world.Augmentation("dragon");
        var placing = _world.Augmentation("owl");
        target.AttachContent(shown);
        target.AttachContent(placing);
        // The tick finishes enabling both augmentations, so what is detached below is content that
        // is really on show.
        _world.Tick();
        // Only "owl" is put into placing, which makes it the exception when everything is
        // detached.
        placing.PlaceContent(false);

        target.DetachAllContent();

        Assert.Empty(target.AttachedContent);
        Assert.False(shown.IsEnabled || shown.IsAnchored);
        // Content being placed is in use by the placement, so it leaves the list without being
        // switched off.
        Assert.True(placing.IsEnabled && placing.IsPlacing);
    }

    [Fact]
    public void Content_shown_by_another_target_stays_when_this_one_is_lost_or_lets_it_go()
    {
        var cat = _world.Target("cat", 0f);
        var dog = _world.Target("dog", 0f);
        cat.EnableInstance();
        dog.EnableInstance();
        var content = _world.Augmentation("dragon");
        cat.AttachContent(content);
        dog.AttachContent(content);
        cat.TrackingFound(_world.Print(Vector3.One));
        _world.Tick();
        // The target found last takes the shared content over: the anchor moves from cat to dog
        // although it is still in both lists.
        dog.TrackingFound(_world.Print(Vector3.UnitX));
        _world.Tick();
        Assert.Same(dog.SceneObject, content.AnchorGO);

        // Losing cat may only take away content that is anchored to cat. Without that check the
        // dragon would vanish while dog is still tracked.
        cat.TrackingLost();
        _world.Tick();
        Assert.True(content.IsEnabled);
        Assert.Same(dog.SceneObject, content.AnchorGO);

        // The same rule holds for detaching: cat lets go of its own entry, while the anchor and
        // the list of dog stay as they are.
        cat.DetachContent(content);
        Assert.True(content.IsEnabled);
        Assert.Same(dog.SceneObject, content.AnchorGO);
        Assert.Equal([content], dog.AttachedContent);
    }

    [Theory]
    [InlineData("shown without an anchor", false, false)]
    [InlineData("anchored here", false, false)]
    [InlineData("shown by another target", true, true)]
    public void Detaching_content_never_attached_here_takes_it_away_unless_another_object_anchors_it(string shownAs, bool stillShown, bool onTheOther)
    {
        var cat = _world.Target("cat");
        var dog = _world.Target("dog");
        cat.EnableInstance();
        dog.EnableInstance();
        var content = _world.Augmentation("dragon");
        switch (shownAs)
        {
            case "anchored here":
                // The anchor is set directly, without AttachContent, so the content sits on cat
                // but is missing from its list.
                content.SetAnchor(cat.SceneObject, 0f, 0f, immediate: true);
                content.EnableInstance();
                break;
            case "shown by another target":
                // Here the content reaches the scene the usual way, attached to a target that is
                // then found, so dog is the anchor when cat is asked to detach it.
                dog.AttachContent(content);
                dog.TrackingFound(_world.Print(Vector3.UnitX));
                _world.Tick();
                break;
            default:
                // Enabled by itself, the content has no anchor, so no other object has a claim to
                // it and the detach still switches it off.
                content.EnableInstance();
                break;
        }

        // The content's own load (a content group) takes a frame.
        _world.Tick();
        Assert.True(content.IsEnabled);
        cat.DetachContent(content);

        Assert.Equal(stillShown, content.IsEnabled);
        Assert.Equal(onTheOther, content.IsAnchored);
        // Only the third row expects dog as the anchor; in the other two the content must end up
        // without any anchor.
        Assert.Equal(onTheOther, ReferenceEquals(dog.SceneObject, content.AnchorGO));
        Assert.Empty(cat.AttachedContent);
    }

    [Fact]
    public void Disabling_the_trackable_takes_its_content_away_and_enabling_a_tracked_one_shows_it()
    {
        var target = _world.Target("cat");
        var content = _world.Augmentation("dragon");
        target.AttachContent(content);
        // Found while the target is still disabled, so the content is not shown yet;
        // EnableInstance on the next line is what brings it up.
        target.TrackingFound(_world.Print(Vector3.One));
        target.EnableInstance();
        Assert.True(content.IsEnabling);
        _world.Tick();
        Assert.True(content.IsEnabled);

        target.DisableInstance();
        // Read without a tick: disabling switches the content off and removes its anchor within
        // the call.
        Assert.False(content.IsEnabled || content.IsAnchored);

        // Unloading is a further step beyond disabling and is passed on to the attached content
        // too.
        target.UnloadInstance();
        Assert.False(content.IsLoaded);
    }

    [Fact]
    public void Extended_tracking_reaches_the_attached_content_and_content_attached_later()
    {
        var target = _world.Target("cat", overrides: Mark("on_tracking_extended", "extended"));
        var first = _world.Augmentation("dragon");
        target.AttachContent(first);
        var raised = 0;
        target.OnTrackingExtended.AddListener(_ => raised++);

        target.IsExtendedTracked = true;
        // Setting the value it already has raises nothing, so the count stays at 1.
        target.IsExtendedTracked = true;
        Assert.Equal(1, raised);
        Assert.True(_world.Seen("extended"));
        Assert.True(first.IsExtendedTracked);

        var second = _world.Augmentation("owl");
        // Content attached late picks up the current state, but the target's event is not raised a
        // second time for it.
        target.AttachContent(second);
        Assert.True(second.IsExtendedTracked);
        Assert.Equal(1, raised);

        target.IsExtendedTracked = false;
        Assert.False(first.IsExtendedTracked || second.IsExtendedTracked);
        // Only a change from false to true raises the event. The count goes 1, still 1 for the
        // repeated true and for the false, then 2 here.
        target.IsExtendedTracked = true;
        Assert.Equal(2, raised);
    }

    [Fact]
    public void The_runtime_controller_finds_the_trackable_of_the_nearest_anchored_augmentation_above_it()
    {
        var target = _world.Target("cat");
        target.TrackableData!.TrackingDamping = 1f;
        var outer = _world.Augmentation("dragon");
        target.AttachContent(outer);
        // The wing hangs below the dragon in the scene but is never attached to a target, so it
        // has no anchor of its own.
        var inner = AugmentationBehaviour.Create(AugmentationData("wing"), outer.Transform, null);
        var holder = new SceneObject("holder", _world.World);
        holder.Transform.SetParent(inner.Transform);
        var controller = new SceneObject("smoothing", _world.World);
        controller.Transform.SetParent(holder.Transform);
        var runtime = controller.AddComponent<TrackableRuntimeController>();

        // The search climbs from the controller past the holder and the unanchored wing to the
        // dragon, whose anchor leads to cat. Stopping at the nearest augmentation would find no
        // trackable.
        Assert.Same(target, runtime.Trackable);
        runtime.SetSmoothing("6.5");
        Assert.Equal(6.5f, target.TrackableData.TrackingDamping);
        // Text that is not a number keeps the last good value, as it does for the damping actions.
        runtime.SetSmoothing("slow");
        Assert.Equal(6.5f, target.TrackableData.TrackingDamping);
    }

    /// <summary>An augmentation that notes every event it handles.</summary>
    private sealed class ListeningAugmentation : AugmentationBehaviour
    {
        public List<string> Heard { get; } = [];

        public override void HandleEvent(string? eventName, string? eventParameter)
        {
            // Noted before the base class acts on it, so an event raised while handling this one
            // comes later in the list. A null name is noted as an empty string.
            Heard.Add(eventName ?? string.Empty);
            base.HandleEvent(eventName, eventParameter);
        }
    }
}
