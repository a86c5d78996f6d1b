using System.Text.Json.Serialization;

namespace Korvane.Leaderboards;

/// <summary>The service's answer to a submission; "success" when it was recorded.</summary>
public sealed class PutResponse
{
    [JsonPropertyName("responseType")]
    public string ResponseType { get; set; } = string.Empty;

    [JsonPropertyName("message")]
    public string Message { get; set; } = string.Empty;
}
