/*
 * Carries one score inside a PutRequest: LeaderboardServerRequest.GetPutData fills and serializes
 * it, and the attributes fix the JSON names, such as the capital ID in leaderboardID.
 */
using System.Text.Json.Serialization;

namespace Korvane.Leaderboards;

/// <summary>The submitted score as the leaderboard service reads it.</summary>
public sealed class LeaderboardItem
{
    [JsonPropertyName("score")]
    public int Score { get; set; }

    [JsonPropertyName("leaderboardID")]
    public int LeaderboardId { get; set; }

    [JsonPropertyName("deviceID")]
    public string DeviceId { get; set; } = string.Empty;

    [JsonPropertyName("userName")]
    public string UserName { get; set; } = string.Empty;
}
