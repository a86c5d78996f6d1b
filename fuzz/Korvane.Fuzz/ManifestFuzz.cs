using Korvane.Platform.Packages;

namespace Korvane.Fuzz;

/// <summary>A package's manifest alone: problems come back as a list, never as an exception.</summary>
internal sealed class ManifestFuzz : IFuzzTarget
{
    public string Name => "manifest";

    public void Run(byte[] input)
    {
        var manifest = PackageManifest.Parse(input, out var problems);
        Refusals.Note($"{(manifest is null ? "refused" : $"{manifest.Templates.Count} templates")}; {problems.Count} problems");
    }
}
