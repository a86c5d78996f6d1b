/*
 * Stores one event-to-action binding as plain text fields, together with the exposed parameters
 * through which references can replace its arguments. The static lists hold the names known for
 * those fields, but nothing in the class checks a field against them. Assigning a field does not
 * mark the override dirty, so code that edits one sets IsDirty itself, as TargetContentConversion
 * does. OverrideCollection calls GetArgument to fill parameter values that are still empty.
 */
namespace Korvane.Data;

/// <summary>One action bound to an event of the definition that holds it.</summary>
public class OverrideDefinition : BaseDefinition
{
    /// <summary>
    /// Must stay in step with GetArgument: a name added here without a matching case there yields
    /// null, so an empty parameter value stays empty. ExposedParameterData.Properties is this same
    /// list.
    /// </summary>
    public static readonly IReadOnlyList<string> ExposedProperties = ["target_name", "property_name", "property_value"];

    /// <summary>Values of the action "set_orientation".</summary>
    public static readonly IReadOnlyList<string> Orientations =
        ["fixed_position", "face_camera_2d", "face_camera_3d", "face_up_2d", "face_up_3d"];

    /// <summary>
    /// Event names as EventName stores them, without a category prefix, unlike the action names
    /// below.
    /// </summary>
    public static readonly IReadOnlyList<string> ExecutionTimes =
    [
        "on_startup", "on_tracking_found", "on_tracking_lost", "on_loading", "on_loaded", "on_unloaded",
        "on_enabling", "on_enabled", "on_disabled", "on_centered", "on_placed", "on_anchored", "on_captured",
        "on_released", "on_combo_found", "on_combo_lost", "on_target_vertical", "on_target_horizontal",
        "on_all_app_targets_seen", "on_all_collection_targets_seen", "on_camera_front", "on_camera_back",
    ];

    /// <summary>Action names by menu category; the text before "/" is not part of the stored name.</summary>
    public static readonly IReadOnlyList<string> ActionNames =
    [
        "App/set_player_pref_string", "App/set_player_pref_float", "App/set_player_pref_int",
        "App/delete_player_pref", "App/set_flowgraph_global_variable", "App/broadcast_message",
        "App/broadcast_event", "App/open_url", "App/load_webview", "App/open_webview",
        "App/get_remote_overrides", "App/set_smoothing", "App/set_shadow_distance",
        "Scene/enable_scene", "Scene/disable_scene",
        "TargetSet/enable_target_set", "TargetSet/disable_target_set",
        "Augmentation/load_augmentation", "Augmentation/unload_augmentation",
        "Augmentation/enable_augmentation", "Augmentation/disable_augmentation",
        "Augmentation/center_augmentation", "Augmentation/place_augmentation",
        "Augmentation/anchor_augmentation", "Augmentation/set_lerp_rate", "Augmentation/set_smoothing",
        "Augmentation/set_shadow_distance", "Augmentation/set_center_offset", "Augmentation/set_orientation",
        "Bundle/set_material_int", "Bundle/set_material_float", "Bundle/set_material_vector",
        "Bundle/set_material_color", "Bundle/set_material_texture", "Bundle/set_ui_text", "Bundle/set_ui_image",
        "Bundle/set_media_sound", "Bundle/set_media_video", "Bundle/set_transform_position",
        "Bundle/set_transform_rotation", "Bundle/set_transform_scale", "Bundle/set_transform_parent",
        "Bundle/set_transform_active", "Bundle/set_animator_parameter", "Bundle/move_transform_to",
        "Bundle/set_post_processing_profile", "Bundle/set_flowgraph_instance_variable",
        "Bundle/send_flowgraph_event", "Bundle/send_message", "Bundle/fire_event",
        "File/get_file", "File/delete_file",
        "Message/show_message", "Message/hide_message",
    ];

    /// <summary>The definition that holds it; not stored.</summary>
    public ActionableDefinition? Owner;

    /// <summary>
    /// Holds the name without its category: "Message/show_message" is stored as "show_message". The
    /// category cannot always be recovered, since "set_smoothing" is listed under both App and
    /// Augmentation.
    /// </summary>
    public string? ActionName;
    public string? EventName = "on_loaded";
    public string? EventParameter = string.Empty;
    public float Delay;
    public bool OneTime;
    /// <summary>
    /// For the attach and detach actions this is the id of a target set, or the id or name of an
    /// augmentation; DataValidator reports it when empty, unless an exposed parameter supplies it.
    /// </summary>
    public string? TargetName = string.Empty;
    public string? PropertyName = string.Empty;
    public string? PropertyValue = string.Empty;
    public List<ExposedParameterData> Parameters = [];

    /// <summary>"event  ->  action" once an action is chosen; the default rule before.</summary>
    public override string? DisplayName => string.IsNullOrEmpty(ActionName) ? base.DisplayName : EventName + "  ->  " + ActionName;

    public override bool IsDirty
    {
        // The parameters' state is passed in so that a change made only to a parameter can count
        // for the override.
        get => ReadDirtyState(AnyDirty(Parameters));
        set
        {
            // The value goes to the parameters as well, so writing false clears them along with
            // the override.
            WriteDirty(Parameters, value);
            SetOwnDirty(value);
        }
    }

    /// <summary>
    /// The argument that an exposed parameter's property (or name) stands for: "target_name",
    /// "property_name" or "property_value"; any other text stands for nothing.
    /// </summary>
    public string? GetArgument(string? property) => property switch
    {
        "target_name" => TargetName,
        "property_name" => PropertyName,
        "property_value" => PropertyValue,
        _ => null,
    };
}
