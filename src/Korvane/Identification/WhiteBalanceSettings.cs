namespace Korvane.Identification;

/// <summary>The spots of a reference picture that white balance compares (reference pixels, origin top-left, y down).</summary>
public sealed class WhiteBalanceSettings
{
    /// <summary>Kept for authors; not used in computation.</summary>
    public bool BalancePixels { get; set; }

    public PixelPoint LightPixel { get; set; }

    public PixelPoint DarkPixel { get; set; }

    /// <summary>Reads the JSON form; null (with the JSON path of the fault) when it is not that.</summary>
    public static WhiteBalanceSettings? Parse(string? json, out string? error) => ZelMarkJson.ReadWhiteBalance(json, out error);

    /// <summary>Reads a file holding the JSON form; null with the reason when it cannot be read.</summary>
    public static WhiteBalanceSettings? LoadFromJSON(string path, out string? error) =>
        ZelMarkJson.ReadFile(path, out error) is { } text ? Parse(text, out error) : null;

    public string SerializeToJSON() => ZelMarkJson.Write(this);
}
