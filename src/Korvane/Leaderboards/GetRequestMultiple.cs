using System.Text.Json.Serialization;

namespace Korvane.Leaderboards;

/// <summary>The service's answer to a request for the best entries of a board.</summary>
public sealed class GetRequestMultiple
{
    [JsonPropertyName("responseType")]
    public string ResponseType { get; set; } = string.Empty;

    [JsonPropertyName("data")]
    public GetDataMultiple? Data { get; set; }
}
