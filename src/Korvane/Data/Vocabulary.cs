/*
 * Keeps the action and event names that definition classes offer, one array per kind of
 * definition. A class's AddActions or AddEvents override calls its base first and then appends its
 * own array with AddRange, so a list runs from the general names to the specific ones. AddRange
 * copies the entries and does not drop repeats.
 */
namespace Korvane.Data;

/// <summary>The action and event names each kind of definition adds to its base's.</summary>
internal static class Vocabulary
{
    /// <summary>
    /// Some of these names also stand in a more specific array: "open_link" is in LinkActions,
    /// "show_message" in MessageActions and "download_file" in FileActions. A rename therefore has
    /// to be made in both places.
    /// </summary>
    public static readonly string[] ActionableActions =
    [
        "set_player_pref_string", "set_player_pref_float", "set_player_pref_int", "delete_player_pref",
        "broadcast_message", "send_message", "set_gravity_vector", "reset_gravity_vector",
        "set_cloth_gravity_vector", "reset_cloth_gravity_vector", "set_quality_level", "set_shadow_distance",
        "download_file", "reset_app", "restart_app", "quit_app", "open_url", "broadcast_event", "fire_event",
        "send_analytics_event", "load_webview", "open_webview", "process_command", "show_message", "open_link",
    ];

    public static readonly string[] ActionableEvents =
    [
        "on_startup", "on_app_startup_complete", "on_appdata_loaded", "on_app_starting", "on_app_started",
        "on_app_paused", "on_app_unpaused", "on_age_under_13", "on_age_over_13", "Custom",
    ];

    public static readonly string[] LoadableActions = ["enable_loadable", "disable_loadable", "load_loadable", "unload_loadable"];

    public static readonly string[] LoadableEvents = ["on_enabled", "on_disabled", "on_loaded", "on_unloaded", "on_reload"];

    public static readonly string[] FileActions = ["download_file", "delete_file"];

    public static readonly string[] FileEvents = ["on_file_downloaded", "on_file_deleted"];

    public static readonly string[] CollectionEvents = ["on_all_targets_found"];

    /// <summary>
    /// TrackableDefinition.AddActions appends these. The two augmentation names also occur in
    /// SceneActions, so they are not unique to trackables.
    /// </summary>
    public static readonly string[] TrackableActions = ["attach_augmentation", "detach_augmentation", "set_tracking_damping"];

    public static readonly string[] TrackableEvents = ["on_tracking_found", "on_tracking_lost"];

    /// <summary>
    /// TargetDefinition.AddEvents appends this after TrackableEvents, so a target's list ends with
    /// "on_tracking_found", "on_tracking_lost", "on_zelmark_decoded".
    /// </summary>
    public static readonly string[] TargetEvents = ["on_zelmark_decoded"];

    public static readonly string[] SceneActions = ["attach_targetset", "detach_targetset", "attach_augmentation", "detach_augmentation"];

    public static readonly string[] ContentActions =
    [
        "center_augmentation", "place_augmentation", "anchor_augmentation", "set_shadow_distance",
        "set_center_offset", "set_orientation", "set_material_int", "set_material_float", "set_material_vector",
        "set_material_color", "set_material_texture", "set_ui_text", "set_ui_image", "set_media_sound",
        "set_media_video", "set_transform_position", "set_transform_rotation", "set_transform_scale",
        "set_transform_parent", "set_transform_active", "set_animator_parameter", "move_transform_to",
        "set_post_processing_profile", "set_flowgraph_instance_variable", "send_flowgraph_event",
    ];

    /// <summary>
    /// The two tracking events repeat those of TrackableEvents, so content can respond to tracking
    /// although ContentDefinition is not a trackable.
    /// </summary>
    public static readonly string[] ContentEvents =
    [
        "on_placed", "on_centered", "on_anchored", "on_extended", "on_captured", "on_released",
        "on_target_vertical", "on_target_horizontal", "on_tracking_found", "on_tracking_lost",
    ];

    public static readonly string[] LinkActions = ["open_link"];

    public static readonly string[] LinkEvents = ["on_link_opened"];

    public static readonly string[] MessageActions = ["show_message", "hide_message", "answer_yes", "answer_no"];

    public static readonly string[] MessageEvents = ["on_message_shown", "on_message_hidden", "on_message_answered_yes", "on_message_answered_no"];
}
