using Korvane.Engine;

namespace Korvane.Tools.Samples;

/// <summary>
/// Where the build puts things, by the rules the player's requests follow: the built-in data
/// folder holds the application data, the server settings and the files built into the
/// application at their file paths; the content server serves
/// <c>&lt;key prefix&gt;/&lt;server mode&gt;/&lt;file path&gt;</c>, which its cache mirrors.
/// </summary>
internal static class SampleLayout
{
    public const string DataFolder = "data";
    public const string ServerFolder = "server";
    public const string AppDataName = "appdata.xml";
    public const string ServerSettingsName = "server_settings.json";
    public const string DefaultKeyPrefix = "app/v1-0";

    /// <summary>The simulated device's room in the built-in folder, under the name the player looks for.</summary>
    public const string DeviceWorldName = "device-world.json";

    public static IReadOnlyList<string> ServerModes { get; } = ["dev", "test", "pub"];

    /// <summary>The server folder of one mode: server/&lt;key prefix&gt;/&lt;mode&gt;.</summary>
    public static string ServerModeFolder(string output, string keyPrefix, string mode) =>
        Path.Combine(output, ServerFolder, Path.Combine(keyPrefix.Split('/')), mode);

    /// <summary>The description and data files of a dataset file definition, by the stamping's rule.</summary>
    public static (string Description, string Data) DatasetParts(string filePath) => Stamps.StampedFile.DatasetParts(filePath);

    /// <summary>A file path from the data as a path under <paramref name="root"/>; data paths are relative, plain and stay inside.</summary>
    public static string Under(string root, string filePath)
    {
        if (filePath.Contains("://", StringComparison.Ordinal) || filePath.Contains('\\', StringComparison.Ordinal) || !SafePath.TryCombine(root, filePath, out var path))
        {
            throw new SampleBuildException($"'{filePath}' is not a relative path inside the content folder");
        }

        return path;
    }

    /// <summary>Why a key prefix cannot name a folder level, or null when it can: relative segments of letters, digits, '-', '_' and '.'.</summary>
    public static string? KeyPrefixProblem(string prefix)
    {
        if (string.IsNullOrEmpty(prefix))
        {
            return "it is empty";
        }

        foreach (var segment in prefix.Split('/'))
        {
            if (segment.Length == 0 || segment is "." or ".." || !segment.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            {
                return $"'{segment}' is not a plain folder name";
            }
        }

        return null;
    }
}
