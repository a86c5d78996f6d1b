using System.Text.Json.Serialization;

namespace Korvane.Leaderboards;

/// <summary>One entry of a board as the service stores it; the client reads only the score and the user name.</summary>
public sealed class DataItem
{
    [JsonPropertyName("leaderBoardItemId")]
    public long LeaderBoardItemId { get; set; }

    [JsonPropertyName("score")]
    public int Score { get; set; }

    /// <summary>When the entry was recorded, as an ISO 8601 UTC text.</summary>
    [JsonPropertyName("time")]
    public string Time { get; set; } = string.Empty;

    [JsonPropertyName("leaderBoardId")]
    public int LeaderBoardId { get; set; }

    [JsonPropertyName("userName")]
    public string UserName { get; set; } = string.Empty;

    [JsonPropertyName("deviceId")]
    public string DeviceId { get; set; } = string.Empty;
}
