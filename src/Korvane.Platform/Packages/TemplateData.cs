namespace Korvane.Platform.Packages;

/// <summary>A named object tree of the package that content places in the scene.</summary>
public sealed class TemplateData
{
    public string Name { get; set; } = string.Empty;

    public NodeData Root { get; set; } = new();
}
