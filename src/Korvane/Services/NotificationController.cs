using System.Globalization;
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.Services;

/// <summary>
/// Holds the push-notification settings and passes them to the notification adapter when there is
/// one. The desktop has no push service, so this build carries no adapter: the controller records
/// its settings and logs the arguments of opened notifications.
/// </summary>
public sealed class NotificationController : BaseController, INotificationController
{
    private INotificationBehaviour? _behaviour;
    private string _notificationId = string.Empty;
    private bool _askForPermission = true;
    private bool _recordLocation = true;

    /// <summary>The adapter to the push service; absent in this build.</summary>
    public INotificationBehaviour? Behaviour
    {
        get => _behaviour;
        set => _behaviour = value;
    }

    /// <summary>The registration code of the push service.</summary>
    public string NotificationId => _notificationId;

    public bool AskForPermission => _askForPermission;

    public bool RecordLocation => _recordLocation;

    public Event OnEventRecorded { get; } = new();

    public void SetupController(string notificationId, bool askForNotificationPermission)
    {
        _notificationId = notificationId ?? string.Empty;
        _askForPermission = askForNotificationPermission;
        _behaviour?.RegisterForNotifications(_notificationId, _askForPermission, OnNotificationOpened);
    }

    public void HandleAppStarted(bool allowed)
    {
        _recordLocation = allowed;
        _behaviour?.HandleAppStarted(_recordLocation);
    }

    /// <summary>A notification was opened with these arguments.</summary>
    public void OnNotificationOpened(List<string> arguments)
    {
        arguments ??= [];
        Log.Info("[NotificationController] OnNotificationOpened: arguments: " + arguments.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var argument in arguments)
        {
            Log.Info("[NotificationController] OnNotificationOpened argument: " + Log.Escape(argument));
        }
    }
}
