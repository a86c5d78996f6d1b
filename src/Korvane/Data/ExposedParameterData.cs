namespace Korvane.Data;

/// <summary>An argument of an override that references of its owner may set.</summary>
public class ExposedParameterData : BaseDefinition
{
    public static readonly IReadOnlyList<string> ParameterTypes =
        ["string", "float", "int", "bool", "Color", "Vector2", "Vector3", "Texture2D", "AudioClip"];

    public static readonly IReadOnlyList<string> Properties = OverrideDefinition.ExposedProperties;

    /// <summary>Which argument it replaces: "target_name", "property_name" or "property_value".</summary>
    public string? Property = string.Empty;
    public string? Label = string.Empty;
    public string? Tooltip = string.Empty;
    public string? Options = string.Empty;
    public string? Type = "string";

    /// <summary>The override that holds it; linked by the data set-up.</summary>
    public OverrideDefinition? Oride;

    /// <summary>The value in effect when the override's action is applied.</summary>
    public string? CurrentValue;

    /// <summary>The asset value in effect (a picture or a sound).</summary>
    public object? CurrentObjectValue;
}
