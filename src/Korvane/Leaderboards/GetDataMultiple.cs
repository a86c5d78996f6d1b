using System.Text.Json.Serialization;

namespace Korvane.Leaderboards;

/// <summary>The entries of a board, best first.</summary>
public sealed class GetDataMultiple
{
    [JsonPropertyName("items")]
    public List<DataItem> Items { get; set; } = [];
}
