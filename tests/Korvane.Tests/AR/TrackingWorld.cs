using System.Numerics;
using Korvane.AR;
using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Tests.AR;

/// <summary>
/// A world whose AR side runs (or not), with targets, augmentations and the tracking layer's
/// objects made briefly, and frames that end the way the application ends them: trackables
/// follow their poses, augmentations their anchors, then trackables switch their content.
/// </summary>
internal sealed class TrackingWorld
{
    /// <summary>A frame time that sums exactly, so grace periods end on a known frame.</summary>
    public const float Dt = 1f / 16f;

    public TrackingWorld(bool running = true)
    {
        World = new World();
        ARManager.Instance.SetRunFlags(running, running, running);
        World.AfterUpdates.AddListener(AfterUpdates);
    }

    public World World { get; }

    public Preferences Preferences => World.Application.Preferences;

    public static OverrideDefinition On(string eventName, string action, string target = "", string property = "", string value = "", string parameter = "") =>
        new() { EventName = eventName, ActionName = action, TargetName = target, PropertyName = property, PropertyValue = value, EventParameter = parameter };

    /// <summary>An action that leaves a trace: it sets the preference "seen {mark}".</summary>
    public static OverrideDefinition Mark(string eventName, string mark) => On(eventName, "set_player_pref_string", property: "seen " + mark, value: "yes");

    public static TargetDefinition TargetData(string id, float grace = 0.3f, params OverrideDefinition[] overrides)
    {
        var definition = new TargetDefinition { Id = id, Name = id, GracePeriod = grace };
        definition.Overrides.AddRange(overrides);
        return definition;
    }

    public static AugmentationDefinition AugmentationData(string id, params OverrideDefinition[] overrides)
    {
        var definition = new AugmentationDefinition { Id = id, Name = id };
        definition.Overrides.AddRange(overrides);
        return definition;
    }

    public bool Seen(string mark) => Preferences.GetString("seen " + mark) == "yes";

    public void Forget(string mark) => Preferences.DeleteKey("seen " + mark);

    public TargetBehaviour Target(string id, float grace = 0.3f, params OverrideDefinition[] overrides) =>
        TargetBehaviour.Create(TargetData(id, grace, overrides), null);

    public AugmentationBehaviour Augmentation(string id, params OverrideDefinition[] overrides) =>
        AugmentationBehaviour.Create(AugmentationData(id, overrides), null, null);

    /// <summary>The tracking layer's object for a print, at a pose.</summary>
    public SceneObject Print(Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        var print = new SceneObject("print", World);
        print.Transform.Position = position;
        print.Transform.Rotation = rotation ?? Quaternion.Identity;
        print.Transform.LocalScale = scale ?? Vector3.One;
        return print;
    }

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Tick(Dt);
        }
    }

    private void AfterUpdates()
    {
        var trackables = World.FindAll<TrackableBehaviour>(includeInactive: true);
        foreach (var trackable in trackables)
        {
            trackable.UpdatePosition();
        }

        foreach (var augmentation in World.FindAll<AugmentationBehaviour>(includeInactive: true))
        {
            augmentation.UpdatePosition();
        }

        foreach (var trackable in trackables)
        {
            trackable.UpdateAttachedContent();
        }
    }
}
