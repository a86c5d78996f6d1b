using Korvane.Content;
using Korvane.Engine;

namespace Korvane.Core;

/// <summary>
/// Handlers bound at scene set-up to the content, AR and media events, the entry points for
/// scripts and host bindings, and the device operations.
/// </summary>
public sealed partial class AppManager
{
    /// <summary>Switches developer mode on. For scripts and host bindings; always true.</summary>
    public static bool EnableDevMode()
    {
        Log.Info("[AppManager] EnableDevMode");
        var manager = Existing();
        if (manager?.debug is not null)
        {
            manager.debug.SetDevMode(true);
        }
        else
        {
            manager?.Absent("DebugController", "developer mode");
        }

        return true;
    }

    /// <summary>Plays a video full screen, stopped by a tap. For scripts and host bindings; always true.</summary>
    public static bool PlayFullscreenVideo(string videoUrl)
    {
        Log.Info("[AppManager] PlayFullscreenVideo: " + Log.Url(videoUrl));
        var manager = Existing();
        if (manager?.videoPlayer is { } player)
        {
            player.SetTapToStop(true);
            player.SetAutoPlay(true);
            player.SetLoop(false);
            player.LoadVideo(videoUrl);
        }
        else
        {
            manager?.Absent("VideoPlayerController", "full-screen video");
        }

        return true;
    }

    // An entry point never makes a manager of its own: a new one would start the application.
    private static AppManager? Existing() => World.HasCurrent ? World.Current.FindFirst<AppManager>(includeInactive: true) : null;

    public void SetNeverSleep(bool never)
    {
        Log.Info("[AppManager] SetNeverSleep: " + (never ? "True" : "False"));
        World.Screen.SleepTimeout = never ? Screen.NeverSleep : Screen.SystemSetting;
    }

    /// <summary>Switches the gyroscope; a desktop has none, so there is nothing to switch.</summary>
    public void EnableGyro(bool enable)
    {
        _ = enable;
    }

    public void HandleContentPlaced(LoadableBehaviour augmentation)
    {
        ArgumentNullException.ThrowIfNull(augmentation);
        Log.Info("[AppManager] HandleContentPlaced: " + augmentation.DisplayName);
        Analytics(a => a.RecordContentPlacedEvent(augmentation));
        Browser(b => b.SetAugmentationUI(augmentation));
    }

    public void HandleContentEnabled(LoadableBehaviour augmentation)
    {
        ArgumentNullException.ThrowIfNull(augmentation);
        Log.Info("[AppManager] HandleContentEnabled: " + augmentation.DisplayName);
        _lastContentFailedToLoad = false;
        Analytics(a => a.RecordContentEnabledEvent(augmentation));
        RefreshCollectionView();
        Browser(b => b.SetAugmentationUI(augmentation));
    }

    public void HandleContentDisabled(LoadableBehaviour augmentation) => Browser(b => b.UpdateNavbarUI());

    public void HandleContentAnchored(LoadableBehaviour augmentation)
    {
        ArgumentNullException.ThrowIfNull(augmentation);
        if (augmentation.IsEnabled || augmentation.IsEnabling)
        {
            Browser(b => b.SetAugmentationUI(augmentation));
        }
    }

    public void HandleContentPlacementRequested(LoadableBehaviour augmentation) => Browser(b => b.SetAugmentationUI(augmentation));

    public void HandleContentPlacementCancelled()
    {
        RefreshCollectionView();
        Browser(b => b.UpdateNavbarUI());
    }

    public void HandleContentCentered(LoadableBehaviour augmentation) => Browser(b => b.SetAugmentationUI(augmentation));

    public void HandleContentLoadFailed()
    {
        _lastContentFailedToLoad = true;
        ShowMessage("the content-load-failed message", m => m.ShowContentLoadFailedMessage());
        RefreshCollectionView();
        Browser(b => b.UpdateNavbarUI());
    }

    public void HandleTargetSetEnabled(LoadableBehaviour targetSet)
    {
        ArgumentNullException.ThrowIfNull(targetSet);
        Log.Info("[AppManager] HandleTargetSetEnabled: " + targetSet.DisplayName);
    }

    public void HandleTrackingFound(LoadableBehaviour trackable)
    {
        ArgumentNullException.ThrowIfNull(trackable);
        Log.Info("[AppManager] HandleTrackingFound: " + trackable.DisplayName);
        Analytics(a => a.RecordTrackingFoundEvent(trackable));
    }

    public void HandleSearchTimeout()
    {
        ShowMessage("the time-out message", m => m.ShowTimoutMessage());
        PauseApp();
    }

    public void HandleImageCaptured() => Analytics(a => a.RecordPhotoCaptureEvent());

    public void HandleImageSaved() => Analytics(a => a.RecordImageSaveEvent());

    public void HandleImageShared() => Analytics(a => a.RecordImageShareEvent());

    public void HandleVideoCaptured() => Analytics(a => a.RecordVideoCaptureEvent());

    public void HandleVideoSaved() => Analytics(a => a.RecordVideoSaveEvent());

    public void HandleVideoShared() => Analytics(a => a.RecordVideoShareEvent());

    /// <summary>The first transition to running: age gate, notifications, analytics, then the deep link that opened the application.</summary>
    private void HandleAppStarted()
    {
        var settings = _appData?.settings;
        var asksAge = settings?.askForBirthdate ?? false;
        var allowed = !asksAge || GetUserAge() > 13;
        if (notification is not null)
        {
            notification.HandleAppStarted(allowed && (settings?.recordLocation ?? false) && !string.IsNullOrEmpty(settings?.notificationId));
        }
        else
        {
            Absent("NotificationController", "notifications");
        }

        if (analytics is not null)
        {
            analytics.useAnalytics = (settings?.useAnalytics ?? false) && allowed;
            analytics.analyticsId = settings?.analyticsId ?? string.Empty;
            if (analytics.useAnalytics)
            {
                analytics.LoadAnalytics();
            }
        }
        else
        {
            Absent("AnalyticsController", "analytics");
        }

        if (asksAge)
        {
            _appBehaviour?.HandleEvent(GetUserAge() > 13 ? "on_age_over_13" : "on_age_under_13", null);
        }

        appUI?.HideStartupUI();
        if (command is not null)
        {
            command.ProcessLastCommand();
        }
        else
        {
            Absent("CommandController", "the deep link that opened the application");
        }

        browser?.HandleAppStarted();
    }

    private void Analytics(Action<IAnalyticsController> record)
    {
        if (analytics is not null)
        {
            record(analytics);
        }
        else
        {
            Absent("AnalyticsController", "recording analytics events");
        }
    }

    private void Browser(Action<IBrowserController> update)
    {
        if (browser is not null)
        {
            update(browser);
        }
        else
        {
            Absent("BrowserController", "the navigation bar");
        }
    }
}
