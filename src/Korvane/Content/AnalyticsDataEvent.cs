using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Content;

/// <summary>A listener event carrying one analytics record.</summary>
public sealed class AnalyticsDataEvent : Event<AnalyticsData>
{
}
