using System.Text.Json.Serialization;

namespace Korvane.Leaderboards;

/// <summary>The body of a submission: the item and its digest.</summary>
public sealed class PutRequest
{
    [JsonPropertyName("leaderBoardItem")]
    public LeaderboardItem? LeaderBoardItem { get; set; }

    [JsonPropertyName("hash")]
    public string Hash { get; set; } = string.Empty;
}
