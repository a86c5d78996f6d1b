namespace Korvane.Services;

/// <summary>The push-notification service's adapter: registration with its code, and the start of the application.</summary>
public interface INotificationBehaviour
{
    void RegisterForNotifications(string registrationCode, bool requirePermission, Action<List<string>> onNotificationOpened);

    void HandleAppStarted(bool recordLocation);
}
