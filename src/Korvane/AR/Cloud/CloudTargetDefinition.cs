using System.Text.Json.Serialization;

namespace Korvane.AR.Cloud;

/// <summary>The body of an add or update of a cloud target, members in the order the service reads them.</summary>
public sealed class CloudTargetDefinition
{
    /// <summary>The target picture as JPEG, then Base64.</summary>
    [JsonPropertyName("image")]
    [JsonPropertyOrder(0)]
    public string Image { get; set; } = string.Empty;

    /// <summary>The target's width in scene units.</summary>
    [JsonPropertyName("width")]
    [JsonPropertyOrder(1)]
    public int Width { get; set; }

    [JsonPropertyName("name")]
    [JsonPropertyOrder(2)]
    public string Name { get; set; } = string.Empty;

    [JsonPropertyName("active_flag")]
    [JsonPropertyOrder(3)]
    public bool ActiveFlag { get; set; } = true;
}
