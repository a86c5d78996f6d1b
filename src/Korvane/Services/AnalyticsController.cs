using System.Globalization;
using Korvane.AR;
using Korvane.Content;
using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Services;

/// <summary>
/// Turns what happens in the application (a target found, content placed or shown, a photo or
/// video taken, saved or shared, an event content sends) into analytics events: an event name
/// with parameter name and value pairs. Nothing is recorded (not even logged) until the
/// controller is initialised, while analytics are off, or in developer mode. Events go to the
/// <see cref="IAnalyticsBehavior"/> on the same object (<see cref="GA_AnalyticsController"/>,
/// added when missing).
/// </summary>
public class AnalyticsController : BaseController, IAnalyticsController
{
    private IAnalyticsBehavior? _behaviour;

    public bool UseAnalytics { get; set; }

    /// <summary>The tracking id of the analytics property (the setting <c>analyticsId</c>).</summary>
    public string AnalyticsId { get; set; } = string.Empty;

    /// <summary>Developer mode, as the debug controller reports it; the application manager's when not set.</summary>
    public IDeveloperMode? DeveloperMode { get; set; }

    /// <summary>The camera controller, which tells whether the front camera is in use.</summary>
    public HardwareController? Hardware { get; set; }

    public IAnalyticsBehavior? Behaviour
    {
        get => _behaviour;
        set => _behaviour = value;
    }

    /// <summary>Raised after every recorded event.</summary>
    public Event OnEventRecorded { get; } = new();

    public bool IsDevelopmentMode => (DeveloperMode ?? World.FindFirst<AppManager>()?.Debug)?.GetDevMode() ?? false;

    /// <summary>Whether events are recorded now.</summary>
    public bool IsRecording => IsInitialized && UseAnalytics && !IsDevelopmentMode;

    public void SetupController(string? analyticsId, bool useAnalytics)
    {
        AnalyticsId = analyticsId ?? string.Empty;
        UseAnalytics = useAnalytics;
    }

    public void LoadAnalytics()
    {
        if (IsRecording && _behaviour is not null)
        {
            _behaviour.LoadAnalytics(AnalyticsId);
        }
    }

    /// <summary>"tracking": the target's id and its target set's (or "Unknown"); a trackable that is no target records nothing.</summary>
    public virtual void RecordTrackingFoundEvent(LoadableBehaviour trackable)
    {
        if (trackable is not TargetBehaviour target)
        {
            return;
        }

        RecordEvent("tracking", [new("item_id", Id(target)), new("item_category", target.TargetSet is { } set ? Id(set) : "Unknown")]);
    }

    public virtual void RecordContentPlacedEvent(LoadableBehaviour content) =>
        RecordEvent("content", [new("tracking_event", "placement"), new("item_id", Id(content))]);

    public virtual void RecordContentEnabledEvent(LoadableBehaviour content) => RecordEvent("content", "item_id", Id(content));

    public virtual void RecordPhotoCaptureEvent() => RecordEvent("media", "image_recorded", CameraName());

    public virtual void RecordVideoCaptureEvent() => RecordEvent("media", "video_recorded", CameraName());

    public virtual void RecordAudioCaptureEvent() => RecordEvent("media", "audio_recorded", "generic");

    public virtual void RecordImageShareEvent() => RecordEvent("social", "image_shared", "generic");

    public virtual void RecordVideoShareEvent() => RecordEvent("social", "video_shared", "generic");

    public virtual void RecordImageSaveEvent() => RecordEvent("media", "image_saved", "generic");

    public virtual void RecordVideoSaveEvent() => RecordEvent("media", "video_saved", "generic");

    /// <summary>A JSON array of three texts: event name, parameter name, parameter value.</summary>
    public virtual void RecordEvent(string? jsonString)
    {
        if (!IsRecording || !StringExtensions.TryParseJsonList(jsonString, out var parts))
        {
            return;
        }

        if (parts.Count != 3)
        {
            Log.Error("[AnalyticsController] jsonString malformed: " + jsonString);
            return;
        }

        RecordEvent(parts[0], parts[1], parts[2]);
    }

    public virtual void RecordEvent(AnalyticsData aData)
    {
        ArgumentNullException.ThrowIfNull(aData);
        RecordEvent(aData.EventName ?? string.Empty, aData.ParameterName ?? string.Empty, aData.ParameterValue ?? string.Empty);
    }

    public virtual void RecordEvent(string eventName, string parameterName, string parameterValue)
    {
        if (!IsRecording)
        {
            return;
        }

        Log.Info("[AnalyticsController] RecordEvent: " + eventName + " : " + parameterName + " : " + parameterValue);
        _behaviour?.RecordEvent(eventName, parameterName, parameterValue);
        OnEventRecorded.Invoke();
    }

    public virtual void RecordEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (!IsRecording)
        {
            return;
        }

        Log.Info("[AnalyticsController] RecordEvent: " + eventName + " parameters: " + parameters.Count.ToString(CultureInfo.InvariantCulture));
        _behaviour?.RecordEvent(eventName, parameters);
        OnEventRecorded.Invoke();
    }

    protected override void Awake() => _behaviour ??= GetOrAddComponent<GA_AnalyticsController>(SceneObject);

    private static string Id(LoadableBehaviour behaviour) => behaviour.Data?.Id ?? string.Empty;

    private string CameraName() => Hardware?.IsFrontFacingCamera == true ? "Front Camera" : "Back Camera";
}
