using System.Collections;
using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Content;

/// <summary>
/// The runtime object of a definition that reacts to named events. It finds the actions its
/// definition binds to an event and applies them, at once or after their delay, through a fixed
/// vocabulary of action names: data reaches code only through those names.
/// </summary>
public abstract class ActionableBehaviour : Initializable
{
    /// <summary>
    /// How deeply event handling may nest (an action firing an event whose action fires another
    /// …). Data that loops would otherwise recurse until the process dies.
    /// </summary>
    public const int MaxEventDepth = 32;

    [ThreadStatic]
    private static int _eventDepth;

    /// <summary>The transform the object was created under.</summary>
    public Transform? Parent { get; set; }

    /// <summary>The definition this object was made from.</summary>
    public ActionableDefinition? Data { get; set; }

    public ActionableDefinition? ActionData => Data;

    /// <summary>Raised by "send_analytics_event".</summary>
    public AnalyticsDataEvent OnAnalyticsEvent { get; } = new();

    /// <summary>Raised by "load_webview" with a URL.</summary>
    public StringEvent OnLoadWebviewEvent { get; } = new();

    /// <summary>Raised by "open_webview" with a URL.</summary>
    public StringEvent OnOpenWebviewEvent { get; } = new();

    /// <summary>Raised by "process_command" with a command text.</summary>
    public StringEvent OnProcessCommandEvent { get; } = new();

    /// <summary>The definition's display name (its name, or its id when the name is empty).</summary>
    public string DisplayName => Data?.DisplayName ?? string.Empty;

    /// <summary>
    /// A new object named "display name (kind label)", under <paramref name="parent"/> at its origin
    /// when one is given, carrying a new <typeparamref name="T"/>. The component wakes before
    /// <see cref="Parent"/> and <see cref="Data"/> are set.
    /// </summary>
    public static T Create<T>(ActionableDefinition? data, Transform? parent)
        where T : ActionableBehaviour, new()
    {
        var world = parent?.SceneObject.World ?? World.Current;
        var target = new SceneObject(ObjectName(data, typeof(T)), world);
        if (parent is not null)
        {
            target.Transform.SetParent(parent, keepWorld: false);
        }

        var component = target.AddComponent<T>();
        component.Parent = parent;
        component.Data = data;
        return component;
    }

    /// <summary>The class's full name without "Korvane.Content." and without "Behaviour": "Augmentation", "Korvane.App.Scene".</summary>
    public static string KindLabel(Type kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        return (kind.FullName ?? kind.Name)
            .Replace("Korvane.Content.", string.Empty, StringComparison.Ordinal)
            .Replace("Behaviour", string.Empty, StringComparison.Ordinal);
    }

    /// <summary>The name of the object made for a definition: "Dragon (Augmentation)".</summary>
    public static string ObjectName(BaseDefinition? data, Type kind) => $"{data?.DisplayName} ({KindLabel(kind)})";

    /// <summary>Applies every action bound to the event, in list order; those with a delay later, as routines of this component.</summary>
    public virtual void HandleEvent(string? eventName, string? eventParameter)
    {
        var actions = GetActionsForEvent(eventName, eventParameter);
        if (actions.Count == 0)
        {
            return;
        }

        if (_eventDepth >= MaxEventDepth)
        {
            Log.Error($"[ActionableBehaviour] Events nested more than {MaxEventDepth} deep; {eventName} ignored on: {DisplayName}");
            return;
        }

        _eventDepth++;
        try
        {
            foreach (var action in actions)
            {
                if (action.Delay > 0f)
                {
                    // The arguments are taken now: exposed values may belong to another reference by the time it fires.
                    var arguments = ReadArguments(action);
                    StartRoutine(ApplyLater(action.Delay, action.ActionName, arguments));
                }
                else
                {
                    ApplyAction(action);
                }
            }
        }
        finally
        {
            _eventDepth--;
        }
    }

    /// <summary>
    /// The definition's actions for the event, in list order: the event name matches without
    /// regard to case; a non-empty parameter must equal the stored one in lower case.
    /// </summary>
    public virtual List<OverrideDefinition> GetActionsForEvent(string? eventName, string? eventParameter)
    {
        var result = new List<OverrideDefinition>();
        var overrides = Data?.Overrides;
        if (overrides is null || string.IsNullOrEmpty(eventName))
        {
            return result;
        }

        var parameter = string.IsNullOrEmpty(eventParameter) ? null : eventParameter.ToLowerInvariant();
        foreach (var action in overrides)
        {
            if (action is null || string.IsNullOrEmpty(action.EventName)
                || !string.Equals(action.EventName, eventName, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            if (parameter is not null && !string.Equals(action.EventParameter, parameter, StringComparison.Ordinal))
            {
                continue;
            }

            result.Add(action);
        }

        return result;
    }

    /// <summary>Applies one action record, its exposed parameters substituted.</summary>
    public virtual void ApplyAction(OverrideDefinition? action)
    {
        if (action is null)
        {
            return;
        }

        var arguments = ReadArguments(action);
        ApplyAction(action.ActionName, arguments.Target, arguments.Property, arguments.Value, arguments.Object);
    }

    /// <summary>Applies one action of the shared vocabulary by name.</summary>
    public virtual void ApplyAction(string? actionName, string? targetName, string? propertyName, string? propertyValue, object? objectValue)
    {
        if (SceneObject.IsDestroyed)
        {
            return;
        }

        var runtime = GetOrAddComponent<EngineRuntimeController>(SceneObject);
        var key = propertyName ?? string.Empty;
        var value = propertyValue ?? string.Empty;
        switch (actionName)
        {
            case "send_analytics_event":
                OnAnalyticsEvent.Invoke(new AnalyticsData(targetName, propertyName, propertyValue));
                break;
            case "open_url":
                runtime.OpenUrl(value);
                break;
            case "set_player_pref_int":
                runtime.SetPlayerPrefInt(key, value);
                break;
            case "set_player_pref_float":
                runtime.SetPlayerPrefFloat(key, value);
                break;
            case "set_player_pref_string":
                runtime.SetPlayerPrefString(key, value);
                break;
            case "delete_player_pref":
                runtime.DeletePlayerPref(key);
                break;
            case "quit_app":
                runtime.QuitApp();
                break;
            case "fire_event":
            case "broadcast_event":
                // Both stay with this object and whatever its HandleEvent passes events on to.
                HandleEvent(propertyValue, null);
                break;
            case "set_gravity_vector":
                runtime.SetGravityVector(value);
                break;
            case "reset_gravity_vector":
                runtime.ResetGravityVector();
                break;
            case "set_cloth_gravity_vector":
                runtime.SetClothGravityVector(value);
                break;
            case "reset_cloth_gravity_vector":
                runtime.ResetClothGravityVector();
                break;
            case "process_command":
                OnProcessCommandEvent.Invoke(value);
                break;
            case "broadcast_message":
                runtime.BroadcastMessageToAll(key, value);
                break;
            case "send_message":
                runtime.SendMessageToTarget(SceneObject, targetName ?? string.Empty, key, value);
                break;
            case "load_webview":
                OnLoadWebviewEvent.Invoke(value);
                break;
            case "open_webview":
                OnOpenWebviewEvent.Invoke(value);
                break;
            case "download_file":
                runtime.DownloadFile(value);
                break;
            case "set_quality_level":
                runtime.SetQualityLevel(value);
                break;
            case "set_shadow_distance":
                runtime.SetShadowDistance(value);
                break;
            case "reset_app":
                runtime.ResetApp();
                break;
            case "restart_app":
                runtime.RestartApp();
                break;
            default:
                Log.Info($"[ActionableBehaviour] No action found for: {actionName} on: {DisplayName}");
                break;
        }
    }

    /// <summary>The record's arguments with its exposed parameters' current values put in, by parameter name.</summary>
    private static ActionArguments ReadArguments(OverrideDefinition action)
    {
        var target = action.TargetName;
        var property = action.PropertyName;
        var value = action.PropertyValue;
        object? objectValue = null;
        if (action.Parameters is { } parameters)
        {
            foreach (var parameter in parameters)
            {
                if (parameter is null)
                {
                    continue;
                }

                Log.Info($"Parsing Exposed Parameter. Setting property: {parameter.Name} to currentValue: {parameter.CurrentValue}");
                switch (parameter.Name)
                {
                    case "target_name":
                        target = parameter.CurrentValue;
                        break;
                    case "property_name":
                        property = parameter.CurrentValue;
                        break;
                    case "property_value":
                        value = parameter.CurrentValue;
                        objectValue = parameter.CurrentObjectValue;
                        break;
                }
            }
        }

        return new ActionArguments(target, property, value, objectValue);
    }

    private IEnumerator ApplyLater(float delay, string? actionName, ActionArguments arguments)
    {
        yield return new WaitForSeconds(delay);
        ApplyAction(actionName, arguments.Target, arguments.Property, arguments.Value, arguments.Object);
    }

    private readonly record struct ActionArguments(string? Target, string? Property, string? Value, object? Object);
}
