/*
 * Declares how usage is reported: an on/off flag, an id and a load step, then separate calls for
 * content, tracking, photo, image and video events.
 */
using Korvane.Content;
using Korvane.Data;

namespace Korvane.Core;

/// <summary>Analytics as the application manager feeds it.</summary>
public interface IAnalyticsController
{
    bool UseAnalytics { get; set; }

    string AnalyticsId { get; set; }

    void LoadAnalytics();

    /// <summary>
    /// Takes events that have no call of their own here; AppRuntimeController builds the argument
    /// from an event name, parameter name and value.
    /// </summary>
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
