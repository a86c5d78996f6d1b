using System.Text.Json.Serialization;

namespace Korvane.Leaderboards;

/// <summary>A player's best score on a board and its rank there (1 is the best).</summary>
public sealed class GetDataSingle
{
    [JsonPropertyName("score")]
    public int Score { get; set; }

    [JsonPropertyName("rank")]
    public int Rank { get; set; }
}
