using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Content;

/// <summary>
/// The base of every content object (augmentations, templates, packages). Its actions act on the
/// objects inside its loaded content packages, and an object made through a reference runs its
/// actions with that reference's exposed parameter values.
/// </summary>
public class ContentBehaviour : LoadableBehaviour
{
    public ContentDefinition? ContentData => Data as ContentDefinition;

    /// <summary>The content object on the parent when this one was created (spelled so).</summary>
    public ContentBehaviour? ParentBahaviour { get; private set; }

    /// <summary>The object under which this content places what it loads: its own.</summary>
    public SceneObject RootGO => SceneObject;

    /// <summary>The loadable creation, then the content object of the parent is remembered.</summary>
    public static new T Create<T>(ActionableDefinition? data, Transform? parent, ReferenceDefinition? reference)
        where T : ContentBehaviour, new()
    {
        var content = LoadableBehaviour.Create<T>(data, parent, reference);
        content.ParentBahaviour = parent?.SceneObject.GetComponent<ContentBehaviour>();
        return content;
    }

    /// <summary>
    /// The own definition's actions, then (for an object made through a reference) the
    /// reference's own actions for the event name; the reference's parameter values are put into
    /// the exposed parameters first, so the actions run with this copy's values.
    /// </summary>
    public override List<OverrideDefinition> GetActionsForEvent(string? eventName, string? eventParameter)
    {
        var actions = base.GetActionsForEvent(eventName, eventParameter);
        if (ReferenceData is not { } reference)
        {
            return actions;
        }

        foreach (var instance in reference.Parameters ?? [])
        {
            if (instance?.Parameter is { } parameter)
            {
                parameter.CurrentValue = instance.ParameterValue;
                parameter.CurrentObjectValue = instance.ObjectValue;
            }
        }

        if (string.IsNullOrEmpty(eventName))
        {
            return actions;
        }

        foreach (var action in reference.Overrides ?? [])
        {
            if (action is not null && string.Equals(action.EventName, eventName, StringComparison.OrdinalIgnoreCase))
            {
                actions.Add(action);
            }
        }

        return actions;
    }

    /// <summary>
    /// Applies the action once in every loaded content package on this object or below it, with
    /// the package's content object as the context in which target paths are looked up. Names
    /// outside the content vocabulary go to the loadable one, once per package; with no package
    /// loaded nothing happens at all.
    /// </summary>
    public override void ApplyAction(string? actionName, string? targetName, string? propertyName, string? propertyValue, object? objectValue)
    {
        if (SceneObject.IsDestroyed)
        {
            return;
        }

        var runtime = GetOrAddComponent<AugmentationRuntimeController>(SceneObject);
        var controller = GetOrAddComponent<AugmentationController>(SceneObject);
        foreach (var bundle in SceneObject.GetComponentsInChildren<BundleBehaviour>(includeInactive: true))
        {
            if (bundle.ContentGO is { IsDestroyed: false } context)
            {
                ApplyInPackage(runtime, controller, context, actionName, targetName ?? string.Empty, propertyName ?? string.Empty, propertyValue ?? string.Empty, objectValue);
            }
        }
    }

    protected override void EnableImplementationBefore()
    {
    }

    protected override void EnableImplementationAfter()
    {
    }

    protected override void DisableImplementation()
    {
    }

    protected override void LoadImplementation()
    {
    }

    protected override void UnloadImplementation()
    {
    }

    private void ApplyInPackage(AugmentationRuntimeController runtime, AugmentationController controller, SceneObject context, string? actionName, string target, string property, string value, object? objectValue)
    {
        switch (actionName)
        {
            case "set_transform_position":
                controller.SetPosition(context, target, value, property);
                break;
            case "set_transform_rotation":
                controller.SetRotation(context, target, value, property);
                break;
            case "set_transform_scale":
                controller.SetScale(context, target, value);
                break;
            case "set_transform_parent":
                controller.SetParent(context, target, property, value);
                break;
            case "set_transform_active":
                controller.SetActive(context, target, value);
                break;
            case "move_transform_to":
                controller.MoveTransformTo(context, target, property, value);
                break;
            case "set_ui_text":
                controller.SetTextText(context, target, value);
                break;
            case "set_ui_image":
                if (objectValue is Texture2D image)
                {
                    controller.SetImageSprite(context, target, image);
                }
                else
                {
                    controller.SetImageSprite(context, target, value);
                }

                break;
            case "set_material_int":
                controller.SetMaterialIntParameter(context, target, property, value);
                break;
            case "set_material_float":
                controller.SetMaterialFloatParameter(context, target, property, value);
                break;
            case "set_material_vector":
                controller.SetMaterialVectorParameter(context, target, property, value);
                break;
            case "set_material_color":
                controller.SetMaterialColorParameter(context, target, property, value);
                break;
            case "set_material_texture":
                if (objectValue is Texture2D texture)
                {
                    controller.SetMaterialTextureParameter(context, target, property, texture);
                }
                else
                {
                    controller.SetMaterialTextureParameter(context, target, property, value);
                }

                break;
            case "set_media_sound":
                if (objectValue is SoundClip clip)
                {
                    controller.SetAudioClip(context, target, clip);
                }
                else
                {
                    controller.SetAudioClip(context, target, property, value);
                }

                break;
            case "set_media_video":
                controller.SetVideo(context, target, value);
                break;
            case "set_animator_parameter":
            case "set_flowgraph_instance_variable":
            case "set_flowgraph_global_variable":
            case "send_flowgraph_event":
                controller.NotInThisBuild(actionName);
                break;
            case "send_message":
                controller.SendMessageToTarget(context, target, property, value);
                break;
            case "set_center_offset":
                runtime.SetCenterOffset(value);
                break;
            case "set_orientation":
                runtime.SetOrientation(context.Transform, property);
                break;
            case "set_shadow_distance":
                if (ListText.TryReadFloat(value, out var distance))
                {
                    World.Quality.ShadowDistance = distance;
                }

                break;
            case "download_file":
                break;
            default:
                base.ApplyAction(actionName, target, property, value, objectValue);
                break;
        }
    }
}
