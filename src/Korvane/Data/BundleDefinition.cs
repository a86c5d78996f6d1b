namespace Korvane.Data;

/// <summary>A content package: template objects and assets, one file per platform.</summary>
public class BundleDefinition : ContentDefinition
{
    public string? PlatformVersion = "1.0.0";
    public FileDefinition? IosFile = new();
    public FileDefinition? AndroidFile = new();
    public float DownloadTimeout = 6f;
}
