using System.Globalization;
using System.Text;
using Korvane.Engine;
using Korvane.Platform.Analytics;

namespace Korvane.Services;

/// <summary>
/// The analytics adapter over the platform's hit sender: events become event hits of the
/// measurement protocol (category = event name, action = parameter name, label = parameter
/// value), with one screen view when analytics start, a one-time report of the device and,
/// when asked, one exception hit per distinct error the application logs. Hits go to the
/// collector that <see cref="ServiceSettings.AnalyticsUrl"/> names, through the sender's
/// offline queue. Nothing else about the user is sent: the client id is random and made here.
/// </summary>
public sealed class GA_AnalyticsController : Component, IAnalyticsBehavior
{
    public const string ClientIdKey = "analytics_client_id";
    public const string SystemInfoSentKey = "analytics_system_info_sent";
    public const string SystemInfoCategory = "SystemInfo_since_v001";

    /// <summary>An exception description longer than this is cut (the whole hit must stay small).</summary>
    public const int MaxExceptionDescription = 2048;

    private string _prevExceptionLogString = string.Empty;
    private string _prevExceptionStackTrace = string.Empty;
    private int _mainThread;
    private bool _listening;

    /// <summary>The prefix of the screen name of the start-up screen view.</summary>
    public string NewLevelAnalyticsEventPrefix { get; set; } = "level-";

    public bool UseHttps { get; set; }

    public bool UseOfflineCache { get; set; } = true;

    public bool SendSystemInfo { get; set; }

    public bool SendExceptions { get; set; }

    public bool SendExceptionsAlsoFromEditor { get; set; }

    /// <summary>The offline queue's file in the persistent data folder.</summary>
    public string OfflineCacheFileName { get; set; } = "analytics_queue.txt";

    public string DisableAnalyticsByUserOptOutPrefKey { get; set; } = "analytics_opt_out";

    /// <summary>The name of the scene the screen view is named after.</summary>
    public string ActiveSceneName { get; set; } = "Main";

    /// <summary>There is no editor here: a desktop run is never one.</summary>
    public bool IsEditor { get; set; }

    public HitSender Sender => HitSender.Of(World);

    /// <summary>Seconds since 1970-01-01 UTC, the fraction dropped.</summary>
    public static int GetPosixTime() => (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>The 32-bit hash of the device fingerprint: FNV-1a over the text's UTF-8 bytes, the same on every run.</summary>
    public static uint Hash32(string? text)
    {
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(text ?? string.Empty))
        {
            hash = unchecked((hash ^ b) * 16777619u);
        }

        return hash;
    }

    /// <summary>A new client id: POSIX time (upper case), a random number (lower case) and the device fingerprint (upper case), 8 hexadecimal digits each.</summary>
    public static string NewClientId(int posixTime, int random, DeviceInfo device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var fingerprint = Hash32(device.GraphicsDeviceName) ^ Hash32(device.GraphicsDeviceVersion) ^ Hash32(device.OperatingSystem) ^ Hash32(device.ProcessorType);
        return posixTime.ToString("X8", CultureInfo.InvariantCulture) + random.ToString("x8", CultureInfo.InvariantCulture) + fingerprint.ToString("X8", CultureInfo.InvariantCulture);
    }

    public void LoadAnalytics(string trackingId)
    {
        var application = World.Application;
        var preferences = application.Preferences;
        var device = DeviceInfo.Of(World);

        var clientId = preferences.GetString(ClientIdKey);
        if (clientId.Length < 8)
        {
            clientId = NewClientId(GetPosixTime(), Random.Shared.Next(0, int.MaxValue), device);
            preferences.SetString(ClientIdKey, clientId);
            preferences.Save();
        }

        var queuePath = UseOfflineCache && !string.IsNullOrEmpty(OfflineCacheFileName)
            ? application.Folders.PersistentDataPath + "/" + OfflineCacheFileName
            : string.Empty;

        var settings = ServiceSettings.Of(World);
        if (string.IsNullOrEmpty(settings.AnalyticsUrl))
        {
            Log.Info("[GA_AnalyticsController] no analytics collector is configured: no hits are sent");
            return;
        }

        if (!ServiceSettings.IsAcceptableServiceUrl(settings.AnalyticsUrl, out var reason))
        {
            Log.Error($"[GA_AnalyticsController] analytics collector {Log.Url(settings.AnalyticsUrl)}: {reason}; no hits are sent");
            return;
        }

        var sender = Sender;
        sender.Initialize(this, new HitSenderOptions
        {
            Endpoint = settings.AnalyticsUrl,
            TrackingId = trackingId ?? string.Empty,
            ClientId = clientId,
            ApplicationName = application.Identity.ProductName,
            ApplicationVersion = application.Identity.Version,
            UseHttps = UseHttps,
            QueuePath = queuePath,
            Transport = settings.Transport,
        });

        if (preferences.HasKey(DisableAnalyticsByUserOptOutPrefKey))
        {
            sender.Disabled = preferences.GetInt(DisableAnalyticsByUserOptOutPrefKey) != 0;
        }

        if (!sender.Disabled)
        {
            var screen = World.Screen;
            sender.BeginHit("screenview")
                .SetScreenResolution(screen.Width, screen.Height)
                .SetViewportSize(screen.Width, screen.Height)
                .SetScreenName(NewLevelAnalyticsEventPrefix + ActiveSceneName)
                .Send();

            // The queue keeps the report until the collector can take it, so reachability does not matter with it.
            if (SendSystemInfo && (queuePath.Length > 0 || IsReachable()) && !preferences.HasKey(SystemInfoSentKey))
            {
                SendDeviceReport(device);
                preferences.SetInt(SystemInfoSentKey, GetPosixTime());
                preferences.Save();
            }
        }

        if (SendExceptions && (!IsEditor || SendExceptionsAlsoFromEditor) && !_listening)
        {
            _mainThread = Environment.CurrentManagedThreadId;
            Log.Message += OnLogMessage;
            _listening = true;
        }
    }

    public void RecordEvent(string eventName, string parameterName, string parameterValue)
    {
        Log.Info("[GA_AnalyticsController] RecordEvent: " + eventName + " : " + parameterName + " : " + parameterValue);
        if (Sender.IsInitialized)
        {
            Sender.BeginHit("event").SetEventCategory(eventName).SetEventAction(parameterName).SetEventLabel(parameterValue).Send();
        }
    }

    public void RecordEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        foreach (var (name, value) in parameters)
        {
            RecordEvent(eventName, name, value);
        }
    }

    /// <summary>An error the application logged: one exception hit, unless it repeats the previous report exactly.</summary>
    public void CallbackHandleLog(string? logString, string? stackTrace, LogLevel level)
    {
        if (level != LogLevel.Error)
        {
            return;
        }

        var sender = Sender;
        sender.DiscardAssembling();
        logString ??= string.Empty;
        stackTrace ??= string.Empty;
        if (logString != _prevExceptionLogString || stackTrace != _prevExceptionStackTrace)
        {
            var description = "(Error)" + logString + ":\n" + stackTrace;
            if (description.Length > MaxExceptionDescription)
            {
                description = description[..MaxExceptionDescription];
            }

            if (sender.IsInitialized)
            {
                sender.BeginHit("exception").SetExceptionDescription(description).SetExceptionFatal(false).Send();
            }
        }

        _prevExceptionLogString = logString;
        _prevExceptionStackTrace = stackTrace;
    }

    /// <summary>Sends a screen view of that name.</summary>
    public void ChangeScreen(string newScreenName)
    {
        if (Sender.IsInitialized)
        {
            Sender.BeginHit("screenview").SetScreenName(newScreenName ?? string.Empty).Send();
        }
    }

    /// <summary>The user's choice to send no analytics: the sender's switch and the stored preference (1 or 0).</summary>
    public void SetPlayerPrefDisableAnalyticsByUserOptOut(bool analyticsDisabled)
    {
        Sender.Disabled = analyticsDisabled;
        World.Application.Preferences.SetInt(DisableAnalyticsByUserOptOutPrefKey, analyticsDisabled ? 1 : 0);
        World.Application.Preferences.Save();
    }

    /// <summary>One non-interaction event hit of the device report; the label only when given, the value only when 0 or more.</summary>
    public void SendSystemInfoEvent(string eventCategory, string eventAction, string? eventLabel, int eventValue)
    {
        var sender = Sender;
        if (sender.Disabled || !sender.IsInitialized)
        {
            return;
        }

        var hit = sender.BeginHit("event").SetEventCategory(eventCategory).SetEventAction(eventAction);
        if (eventLabel is not null)
        {
            hit.SetEventLabel(eventLabel);
        }

        if (eventValue >= 0)
        {
            hit.SetEventValue(eventValue);
        }

        hit.SetNonInteraction().Send();
    }

    /// <summary>The device report, one hit per fact, in the report's order.</summary>
    public void SendDeviceReport(DeviceInfo device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var screen = World.Screen;
        var size = Size(screen.Width, screen.Height);
        var dpi = (int)(device.ScreenDpi > 0f ? device.ScreenDpi : screen.Dpi);
        Info("ScreenResolution", size);
        Info("ViewportSize", size);
        Info("ScreenDPI", Text(dpi), dpi);
        Info("operatingSystem", device.OperatingSystem);
        Info("processorType", device.ProcessorType);
        Info("processorCount", Text(device.ProcessorCount), device.ProcessorCount);
        Info("systemMemorySize", Text(device.SystemMemorySize / 128 * 128), device.SystemMemorySize);
        Info("graphicsMemorySize", Text(device.GraphicsMemorySize / 16 * 16), device.GraphicsMemorySize);
        Info("graphicsDeviceName", device.GraphicsDeviceName);
        Info("graphicsDeviceVendor", device.GraphicsDeviceVendor);
        Info("graphicsDeviceID", Text(device.GraphicsDeviceId), device.GraphicsDeviceId);
        Info("graphicsDeviceVendorID", Text(device.GraphicsDeviceVendorId), device.GraphicsDeviceVendorId);
        Info("graphicsDeviceVersion", device.GraphicsDeviceVersion);
        Info("graphicsShaderLevel", Text(device.GraphicsShaderLevel), device.GraphicsShaderLevel);
        YesNo("graphicsMultiThreaded", device.GraphicsMultiThreaded);
        Info("deviceType", device.DeviceType);
        Info("maxTextureSize", Text(device.MaxTextureSize / 512 * 512), device.MaxTextureSize);
        YesNo("supports3DTextures", device.Supports3DTextures);
        YesNo("supportsComputeShaders", device.SupportsComputeShaders);
        YesNo("supportsInstancing", device.SupportsInstancing);
        Info("npotSupport", device.NpotSupport);
        YesNo("supportsShadows", device.SupportsShadows);
        Info("supportedRenderTargetCount", Text(device.SupportedRenderTargetCount), device.SupportedRenderTargetCount);
        Info("deviceModel", device.DeviceModel);
        YesNo("supportsAccelerometer", device.SupportsAccelerometer);
        YesNo("supportsGyroscope", device.SupportsGyroscope);
        YesNo("supportsLocationService", device.SupportsLocationService);
        YesNo("supportsVibration", device.SupportsVibration);

        void Info(string action, string label, int value = -1) => SendSystemInfoEvent(SystemInfoCategory, action, label, value);

        void YesNo(string action, bool value) => SendSystemInfoEvent(SystemInfoCategory, action, value ? "yes" : "no", value ? 1 : 0);
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            Log.Message -= OnLogMessage;
            _listening = false;
        }
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Size(int width, int height) => Text(width) + "x" + Text(height);

    private static bool IsReachable() => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();

    private void OnLogMessage(LogEntry entry)
    {
        // Only the main thread's messages: the report is made where everything else runs.
        if (entry.ThreadId == _mainThread && !IsDestroyed)
        {
            CallbackHandleLog(entry.Text, string.Empty, entry.Level);
        }
    }
}
