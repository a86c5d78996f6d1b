namespace Korvane.Services;

/// <summary>What sends analytics events on: the adapter over the platform's hit sender.</summary>
public interface IAnalyticsBehavior
{
    void RecordEvent(string eventName, string parameterName, string parameterValue);

    /// <summary>One event with several parameter name and value pairs, in their order.</summary>
    void RecordEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters);

    void LoadAnalytics(string trackingId);
}
