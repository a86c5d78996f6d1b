namespace Korvane.Data;

/// <summary>An argument of an override that references of its owner may set.</summary>
public class ExposedParameterData : BaseDefinition
{
    public static readonly IReadOnlyList<string> parameterTypes =
        ["string", "float", "int", "bool", "Color", "Vector2", "Vector3", "Texture2D", "AudioClip"];

    public static readonly IReadOnlyList<string> properties = OverrideDefinition.exposedProperties;

    /// <summary>Which argument it replaces: "target_name", "property_name" or "property_value".</summary>
    public string? property = string.Empty;
    public string? label = string.Empty;
    public string? tooltip = string.Empty;
    public string? options = string.Empty;
    public string? type = "string";

    /// <summary>The override that holds it; linked by the data set-up.</summary>
    public OverrideDefinition? oride;

    /// <summary>The value in effect when the override's action is applied.</summary>
    public string? currentValue;

    /// <summary>The asset value in effect (a picture or a sound).</summary>
    public object? currentObjectValue;
}
