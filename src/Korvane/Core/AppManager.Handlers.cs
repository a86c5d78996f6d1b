/*
 * Reacts to application events by passing them on to the controllers for analytics, browser UI,
 * messages, notifications and commands. Most handlers go through WithAnalytics or WithBrowser,
 * which report an absent controller instead of failing. The static entry points look up an
 * existing manager and do nothing beyond logging when there is none. HandleAppStarted is the
 * ordered start-up sequence, where the age check decides what the later steps may switch on.
 */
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
        // This is also false when there is no manager at all; the else branch then does nothing,
        // since its call is null-conditional too.
        if (manager?.Debug is not null)
        {
            manager.Debug.SetDevMode(true);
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
        if (manager?.VideoPlayer is { } player)
        {
            // The playback options are set before LoadVideo, so they already apply when loading
            // begins.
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
        World.Screen.SleepTimeout = never ? Engine.Screen.NeverSleep : Engine.Screen.SystemSetting;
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
        WithAnalytics(a => a.RecordContentPlacedEvent(augmentation));
        WithBrowser(b => b.SetAugmentationUI(augmentation));
    }

    public void HandleContentEnabled(LoadableBehaviour augmentation)
    {
        ArgumentNullException.ThrowIfNull(augmentation);
        Log.Info("[AppManager] HandleContentEnabled: " + augmentation.DisplayName);
        // Clears the flag HandleContentLoadFailed sets. Both handlers change it before refreshing
        // the views, so anything reading it during the refresh sees the latest outcome.
        _lastContentFailedToLoad = false;
        WithAnalytics(a => a.RecordContentEnabledEvent(augmentation));
        RefreshCollectionView();
        WithBrowser(b => b.SetAugmentationUI(augmentation));
    }

    public void HandleContentDisabled(LoadableBehaviour augmentation) => WithBrowser(b => b.UpdateNavbarUI());

    public void HandleContentAnchored(LoadableBehaviour augmentation)
    {
        ArgumentNullException.ThrowIfNull(augmentation);
        // Anchoring alone does not change the navigation UI: content that is neither enabled nor
        // being enabled is skipped.
        if (augmentation.IsEnabled || augmentation.IsEnabling)
        {
            WithBrowser(b => b.SetAugmentationUI(augmentation));
        }
    }

    public void HandleContentPlacementRequested(LoadableBehaviour augmentation) => WithBrowser(b => b.SetAugmentationUI(augmentation));

    public void HandleContentPlacementCancelled()
    {
        RefreshCollectionView();
        WithBrowser(b => b.UpdateNavbarUI());
    }

    public void HandleContentCentered(LoadableBehaviour augmentation) => WithBrowser(b => b.SetAugmentationUI(augmentation));

    public void HandleContentLoadFailed()
    {
        _lastContentFailedToLoad = true;
        ShowMessage("the content-load-failed message", m => m.ShowContentLoadFailedMessage());
        RefreshCollectionView();
        WithBrowser(b => b.UpdateNavbarUI());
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
        WithAnalytics(a => a.RecordTrackingFoundEvent(trackable));
    }

    public void HandleSearchTimeout()
    {
        ShowMessage("the time-out message", m => m.ShowTimoutMessage());
        PauseApp();
    }

    public void HandleImageCaptured() => WithAnalytics(a => a.RecordPhotoCaptureEvent());

    public void HandleImageSaved() => WithAnalytics(a => a.RecordImageSaveEvent());

    public void HandleImageShared() => WithAnalytics(a => a.RecordImageShareEvent());

    public void HandleVideoCaptured() => WithAnalytics(a => a.RecordVideoCaptureEvent());

    public void HandleVideoSaved() => WithAnalytics(a => a.RecordVideoSaveEvent());

    public void HandleVideoShared() => WithAnalytics(a => a.RecordVideoShareEvent());

    /// <summary>The first transition to running: age gate, notifications, analytics, then the deep link that opened the application.</summary>
    private void HandleAppStarted()
    {
        var settings = _appData?.Settings;
        var asksAge = settings?.AskForBirthdate ?? false;
        // Without an age question everyone is allowed and GetUserAge is not called here. With one,
        // an age of 20 allows and an age of 10 does not. Notifications and analytics below both
        // depend on this.
        var allowed = !asksAge || GetUserAge() > 13;
        if (Notification is not null)
        {
            // Called whatever the outcome, with the flag true only if the user is allowed,
            // location recording is on and a notification id is set. Missing settings give false.
            Notification.HandleAppStarted(allowed && (settings?.RecordLocation ?? false) && !string.IsNullOrEmpty(settings?.NotificationId));
        }
        else
        {
            Absent("NotificationController", "notifications");
        }

        if (Analytics is not null)
        {
            // Both properties are assigned before LoadAnalytics, which runs only if analytics
            // ended up enabled. Missing settings leave it off with an empty id.
            Analytics.UseAnalytics = (settings?.UseAnalytics ?? false) && allowed;
            Analytics.AnalyticsId = settings?.AnalyticsId ?? string.Empty;
            if (Analytics.UseAnalytics)
            {
                Analytics.LoadAnalytics();
            }
        }
        else
        {
            Absent("AnalyticsController", "analytics");
        }

        // The age event is sent only when the age was asked for, after notifications and analytics
        // have been configured.
        if (asksAge)
        {
            _appBehaviour?.HandleEvent(GetUserAge() > 13 ? "on_age_over_13" : "on_age_under_13", null);
        }

        // The start-up UI is hidden before the pending command runs, so whatever the command shows
        // comes after it.
        AppUI?.HideStartupUI();
        if (Command is not null)
        {
            Command.ProcessLastCommand();
        }
        else
        {
            Absent("CommandController", "the deep link that opened the application");
        }

        Browser?.HandleAppStarted();
    }

    /// <summary>
    /// Runs the callback at once with the controller. When there is none the event is reported as
    /// absent and dropped, not kept for later.
    /// </summary>
    private void WithAnalytics(Action<IAnalyticsController> record)
    {
        if (Analytics is not null)
        {
            record(Analytics);
        }
        else
        {
            Absent("AnalyticsController", "recording analytics events");
        }
    }

    /// <summary>
    /// Browser counterpart of WithAnalytics: the callback receives a non-null controller, so
    /// handlers need no check of their own.
    /// </summary>
    private void WithBrowser(Action<IBrowserController> update)
    {
        if (Browser is not null)
        {
            update(Browser);
        }
        else
        {
            Absent("BrowserController", "the navigation bar");
        }
    }
}
