using System.Text.Json.Serialization;

namespace Korvane.Leaderboards;

/// <summary>The service's answer to a request for one player's best score and rank.</summary>
public sealed class GetRequestSingle
{
    [JsonPropertyName("responseType")]
    public string ResponseType { get; set; } = string.Empty;

    [JsonPropertyName("data")]
    public GetDataSingle? Data { get; set; }
}
