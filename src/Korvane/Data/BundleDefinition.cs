namespace Korvane.Data;

/// <summary>A content package: template objects and assets, one file per platform.</summary>
public class BundleDefinition : ContentDefinition
{
    public string? platformVersion = "1.0.0";
    public FileDefinition? iosFile = new();
    public FileDefinition? androidFile = new();
    public float downloadTimeout = 6f;
}
