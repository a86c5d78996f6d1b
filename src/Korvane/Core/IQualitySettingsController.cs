namespace Korvane.Core;

/// <summary>The quality level.</summary>
public interface IQualitySettingsController
{
    int QualitySettingsOffset { get; set; }
}
