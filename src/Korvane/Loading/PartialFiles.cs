using System.Globalization;

namespace Korvane.Loading;

/// <summary>
/// The temporary files downloads are written to beside their cached copies (".NAME.PID.ID.part")
/// until they are checked and moved into place.
/// </summary>
internal static class PartialFiles
{
    public const string Suffix = ".part";

    /// <summary>A new temporary file's path beside the cached copy, naming this process.</summary>
    public static string NameBeside(string cachedPath) =>
        Path.Combine(
            Path.GetDirectoryName(cachedPath)!,
            string.Create(CultureInfo.InvariantCulture, $".{Path.GetFileName(cachedPath)}.{Environment.ProcessId}.{Guid.NewGuid():N}{Suffix}"));
}
