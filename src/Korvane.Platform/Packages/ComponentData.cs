using System.Text.Json.Nodes;

namespace Korvane.Platform.Packages;

/// <summary>A component of a template node: its type name and its settings, read by the registered setup.</summary>
public sealed class ComponentData
{
    public string Type { get; set; } = string.Empty;

    public JsonObject Settings { get; set; } = [];

    internal string Where { get; set; } = string.Empty;
}
