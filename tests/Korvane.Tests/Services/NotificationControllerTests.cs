/*
 * Checks that the notification controller logs opened notifications and hands its settings to a
 * platform behaviour when one is set. Controller() puts each controller into a new world, and the
 * nested Adapter writes down the calls it gets. It also keeps the callback from registration, so a
 * test can play the platform's part and report an opened notification.
 */
using Korvane.Engine;
using Korvane.Services;

namespace Korvane.Tests.Services;

public sealed class NotificationControllerTests
{
    [Fact]
    public void OpenedNotificationsLogTheirCountThenEachArgumentInOrder()
    {
        using var log = new LogCapture();
        var notifications = Controller();

        notifications.OnNotificationOpened(["promo", "a1"]);
        // An empty list still logs its count, with no argument lines after it.
        notifications.OnNotificationOpened([]);

        Assert.Equal(
            [
                "[NotificationController] OnNotificationOpened: arguments: 2",
                "[NotificationController] OnNotificationOpened argument: promo",
                "[NotificationController] OnNotificationOpened argument: a1",
                "[NotificationController] OnNotificationOpened: arguments: 0",
            ],
            log.Lines.Where(l => l.StartsWith("[NotificationController]", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheSettingsAreKeptAndPassedToAnAdapterWhenThereIsOne()
    {
        // Without a behaviour the settings are only stored, and neither call may fail.
        var alone = Controller();
        alone.SetupController("reg-1", askForNotificationPermission: false);
        alone.HandleAppStarted(allowed: false);
        Assert.Equal(("reg-1", false, false), (alone.NotificationId, alone.AskForPermission, alone.RecordLocation));

        var adapter = new Adapter();
        var notifications = Controller();
        // Assigned before SetupController, because registration takes place during that call.
        notifications.Behaviour = adapter;
        notifications.SetupController("reg-2", askForNotificationPermission: true);
        notifications.HandleAppStarted(allowed: true);

        Assert.Equal(["register reg-2 True", "started True"], adapter.Calls);
        using var log = new LogCapture();
        // Goes through the callback given at registration, proving it leads back to the same
        // logging as a direct call.
        adapter.Opened!(["x"]);
        Assert.Contains("[NotificationController] OnNotificationOpened argument: x", log.Lines);
    }

    private static NotificationController Controller()
    {
        var world = new World(new WorldOptions());
        return new SceneObject(nameof(NotificationController), world).AddComponent<NotificationController>();
    }

    private sealed class Adapter : INotificationBehaviour
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Null until RegisterForNotifications has run, so a test may call it only after
        /// SetupController.
        /// </summary>
        public Action<List<string>>? Opened { get; private set; }

        public void RegisterForNotifications(string registrationCode, bool requirePermission, Action<List<string>> onNotificationOpened)
        {
            Calls.Add($"register {registrationCode} {requirePermission}");
            Opened = onNotificationOpened;
        }

        public void HandleAppStarted(bool recordLocation) => Calls.Add($"started {recordLocation}");
    }
}
