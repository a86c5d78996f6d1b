using Korvane.Data;

namespace Korvane.Tools.Stamps;

/// <summary>
/// The one rule by which a file definition takes the stamp of its file, for every command that
/// stamps (<c>data stamp</c>, <c>sample build</c>, <c>pack --stamp</c>): the hash and size of the
/// file; the version raised by one whenever the hash changed, so that cached copies become stale.
/// A file stamped for the first time (version 0) takes its version from its hash, so that first
/// versions differ between files. A definition whose stamp is current is left as it is.
/// </summary>
internal static class FileStamper
{
    /// <summary>Stamps <paramref name="file"/> with <paramref name="measured"/>; null when it already carried that stamp.</summary>
    public static StampChange? Apply(FileDefinition file, FileStamp measured)
    {
        ArgumentNullException.ThrowIfNull(file);
        var sameHash = SameHash(file.Hash, measured.Hash);
        if (sameHash && file.FileSize == measured.Size && file.FileVersion != 0)
        {
            return null;
        }

        var version = file.FileVersion == 0 ? FileStamp.VersionOf(measured.Hash)
            : sameHash ? file.FileVersion
            : file.FileVersion == int.MaxValue ? 1 : file.FileVersion + 1;
        var change = new StampChange(file, file.FileVersion, file.Hash, file.FileSize, version, measured.Hash, measured.Size);
        file.Hash = measured.Hash;
        file.FileSize = measured.Size;
        file.FileVersion = version;
        return change;
    }

    /// <summary>Whether the definition's stamp is that of the file (its version aside).</summary>
    public static bool IsCurrent(FileDefinition file, FileStamp measured) =>
        SameHash(file.Hash, measured.Hash) && file.FileSize == measured.Size;

    /// <summary>Hashes compare as the 128-bit values they write, whatever the case of their digits.</summary>
    public static bool SameHash(string? a, string? b) =>
        !string.IsNullOrEmpty(a) && string.Equals(a.Trim(), b?.Trim(), StringComparison.OrdinalIgnoreCase);
}
