using System.Globalization;
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.Services;

/// <summary>
/// Picks the rendering quality level once at start-up: the device's profile (from its memory),
/// shifted by the application's offset. The sum is passed on as it is; the world's quality
/// settings keep it within the levels that exist.
/// </summary>
public sealed class QualitySettingsController : BaseController, IQualitySettingsController
{
    // Apart from the level itself: -1 is a level a sum may ask for, so it cannot also mean "none yet".
    private bool _hasLevel;
    private QualityLevel _qualityLevel = (QualityLevel)(-1);

    /// <summary>Added to the profile's level; the application data's "quality_settings_offset".</summary>
    public int QualitySettingsOffset { get; set; }

    /// <summary>The device's memory in MB; null: the machine's own.</summary>
    public Func<long>? SystemMemorySize { get; set; }

    /// <summary>The level chosen last (-1 before any was); setting it is <see cref="SetQualityLevel"/>.</summary>
    public QualityLevel QualityLevel
    {
        get => _qualityLevel;
        set => SetQualityLevel((int)value);
    }

    public Event<int> OnQualityLevelChanged { get; } = new();

    public void SetupController(int qualitySettingsOffset) => QualitySettingsOffset = qualitySettingsOffset;

    public override void Initialize()
    {
        var profile = SystemMemorySize is { } memory ? HardwareProfile.GetAndroidQualityLevel(memory()) : HardwareProfile.GetQualityLevel();
        SetQualityLevel((int)profile + QualitySettingsOffset);
        base.Initialize();
    }

    public void SetQualityLevel(int level)
    {
        if (_hasLevel && (int)_qualityLevel == level)
        {
            return;
        }

        Log.Info("[QualitySettingsController] SetQualityLevel: " + level.ToString(CultureInfo.InvariantCulture));
        _hasLevel = true;
        _qualityLevel = (QualityLevel)level;
        World.Quality.SetLevel(level);
        OnQualityLevelChanged.Invoke(level);
    }

    /// <summary>The quality a device's hardware suggests.</summary>
    public static class HardwareProfile
    {
        /// <summary>This machine's profile: by its memory, as on the small devices the levels were made for.</summary>
        public static QualityLevel GetQualityLevel() => GetAndroidQualityLevel();

        public static QualityLevel GetAndroidQualityLevel() => GetAndroidQualityLevel(SystemMemoryMegabytes());

        public static QualityLevel GetAndroidQualityLevel(long systemMemorySize)
        {
            Log.Info("[HardwareProfile] systemMemorySize: " + systemMemorySize.ToString(CultureInfo.InvariantCulture));
            return systemMemorySize switch
            {
                < 900 => QualityLevel.VeryLow,
                < 1900 => QualityLevel.Low,
                < 2900 => QualityLevel.Medium,
                _ => QualityLevel.High,
            };
        }

        public static QualityLevel GetiOSQualityLevel() => QualityLevel.High;

        /// <summary>The memory the runtime sees on this machine (the whole machine's, or a container's limit), in MB.</summary>
        private static long SystemMemoryMegabytes() => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
    }
}
