namespace Korvane.Identification;

/// <summary>
/// The layout of a target's colour mark (its definition's encoding settings): sequences read
/// independently, in list order, and whether colours are calibrated against the reference
/// picture while reading.
/// </summary>
public sealed class ZelDecodeSettings
{
    /// <summary>A new layout holds one default sequence; reading JSON that has "sequences" replaces it.</summary>
    public List<ZelDecodeSequence> Sequences { get; set; } = [new()];

    public bool WhiteBalance { get; set; }

    /// <summary>
    /// Reads the JSON form, checking it can be read: null, with the JSON path of the first fault,
    /// when it is not that or describes a mark that cannot be read. Unknown members are left out
    /// and named in <paramref name="warnings"/>.
    /// </summary>
    public static ZelDecodeSettings? Parse(string? json, out string? error, List<string>? warnings = null) =>
        ZelMarkJson.ReadSettings(json, out error, warnings);

    /// <summary>Reads a file holding the JSON form; null with the reason when it cannot be read.</summary>
    public static ZelDecodeSettings? LoadFromJSON(string path, out string? error, List<string>? warnings = null) =>
        ZelMarkJson.ReadFile(path, out error) is { } text ? Parse(text, out error, warnings) : null;

    public string SerializeToJSON() => ZelMarkJson.Write(this);
}
