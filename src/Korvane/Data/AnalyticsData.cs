namespace Korvane.Data;

/// <summary>One analytics record raised by a data action; not stored.</summary>
public sealed record AnalyticsData(string? EventName, string? ParameterName, string? ParameterValue);
