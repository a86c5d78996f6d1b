using System.Text.Json.Nodes;
using Korvane.Engine;

namespace Korvane.Platform.Packages;

/// <summary>
/// A material as the manifest describes it. <see cref="Properties"/> holds shader values by name:
/// a number, a colour ("#rrggbb" or "#rrggbbaa"), a vector (2–4 numbers) or the name of a picture asset.
/// </summary>
public sealed class MaterialData
{
    public string Name { get; set; } = string.Empty;

    public string Shader { get; set; } = "Standard";

    /// <summary>Draw order; null leaves the shader's default (geometry).</summary>
    public int? RenderQueue { get; set; }

    public Color? Color { get; set; }

    /// <summary>Name of the picture asset drawn as the main texture.</summary>
    public string? Texture { get; set; }

    public List<string> Keywords { get; } = [];

    public JsonObject Properties { get; } = [];

    internal string Where { get; set; } = string.Empty;
}
