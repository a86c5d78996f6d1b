using Korvane.Data;

namespace Korvane.Tools.Stamps;

/// <summary>What stamping changed in one file definition.</summary>
internal sealed record StampChange(FileDefinition File, int OldVersion, string? OldHash, int OldSize, int Version, string Hash, int Size)
{
    public bool HashChanged => !FileStamper.SameHash(OldHash, Hash);
}
