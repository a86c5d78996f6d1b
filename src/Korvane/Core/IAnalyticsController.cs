using Korvane.Content;
using Korvane.Data;

namespace Korvane.Core;

/// <summary>Analytics as the application manager feeds it.</summary>
public interface IAnalyticsController
{
#pragma warning disable IDE1006 // the settings keep the names the data gives them
    bool useAnalytics { get; set; }

    string analyticsId { get; set; }
#pragma warning restore IDE1006

    void LoadAnalytics();

    void RecordEvent(AnalyticsData aData);

    void RecordContentPlacedEvent(LoadableBehaviour content);

    void RecordContentEnabledEvent(LoadableBehaviour content);

    void RecordTrackingFoundEvent(LoadableBehaviour trackable);

    void RecordPhotoCaptureEvent();

    void RecordImageSaveEvent();

    void RecordImageShareEvent();

    void RecordVideoCaptureEvent();

    void RecordVideoSaveEvent();

    void RecordVideoShareEvent();
}
