using System.Text.Json.Nodes;

namespace Korvane.Platform.Packages;

/// <summary>
/// The <c>manifest.json</c> of a content package: its format version, assets by name, materials,
/// templates (object trees with transforms and components) and state machines, which are kept as
/// JSON here and read by <see cref="Machines.MachineCatalog"/> against the registered actions.
/// </summary>
public sealed class PackageManifest
{
    public const string EntryName = "manifest.json";

    /// <summary>The newest format version this code reads and the one it writes.</summary>
    public const int CurrentFormatVersion = 1;

    public int FormatVersion { get; set; } = CurrentFormatVersion;

    public string Name { get; set; } = string.Empty;

    public List<PackageAsset> Assets { get; } = [];

    public List<MaterialData> Materials { get; } = [];

    public List<TemplateData> Templates { get; } = [];

    public List<JsonObject> StateMachines { get; } = [];

    /// <summary>Machines that state machines are built from by name ("template").</summary>
    public List<JsonObject> MachineTemplates { get; } = [];

    /// <summary>The global variables the package's machines use, declared with their types and values.</summary>
    public List<JsonObject> GlobalVariables { get; } = [];

    /// <summary>
    /// Reads a manifest and checks it against the schema. Errors and warnings come back with their
    /// JSON paths; the manifest is null when there is an error.
    /// </summary>
    public static PackageManifest? Parse(ReadOnlySpan<byte> utf8Json, out IReadOnlyList<ManifestProblem> problems, PackageLimits? limits = null)
    {
        var reader = new ManifestReader(limits ?? PackageLimits.Default);
        var manifest = reader.Read(utf8Json);
        problems = reader.Problems;
        return reader.Problems.Any(p => p.IsError) ? null : manifest;
    }

    public PackageAsset? FindAsset(string name) => Assets.Find(a => string.Equals(a.Name, name, StringComparison.Ordinal));

    public MaterialData? FindMaterial(string name) => Materials.Find(m => string.Equals(m.Name, name, StringComparison.Ordinal));

    public TemplateData? FindTemplate(string name) => Templates.Find(t => string.Equals(t.Name, name, StringComparison.Ordinal));

    /// <summary>The manifest as indented UTF-8 JSON, in the form <see cref="Parse"/> reads.</summary>
    public byte[] ToJson() => ManifestWriter.Write(this);
}
