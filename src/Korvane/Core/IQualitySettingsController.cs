namespace Korvane.Core;

/// <summary>The quality level.</summary>
public interface IQualitySettingsController
{
#pragma warning disable IDE1006 // the setting keeps the name the data gives it
    int qualitySettingsOffset { get; set; }
#pragma warning restore IDE1006
}
