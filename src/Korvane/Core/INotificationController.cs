namespace Korvane.Core;

/// <summary>Notifications and their permission.</summary>
public interface INotificationController
{
    void SetupController(string notificationId, bool askForNotificationPermission);

    /// <summary>The first transition to running; <paramref name="allowed"/>: the user may be asked and located.</summary>
    void HandleAppStarted(bool allowed);
}
