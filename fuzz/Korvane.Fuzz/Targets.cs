/*
 * Keeps one shared instance of each target in a fixed list and looks one up by exact,
 * case-sensitive name, giving null when none matches.
 */
namespace Korvane.Fuzz;

/// <summary>Every reader the fuzzer knows, by name.</summary>
internal static class Targets
{
    public static IReadOnlyList<IFuzzTarget> All { get; } =
    [
        new AppDataFuzz(),
        new ManifestFuzz(),
        new PackageFuzz(),
        new DeviceWorldFuzz(),
        new ScriptFuzz(),
        new DatasetFuzz(),
        new DatasetDataFuzz(),
    ];

    public static IFuzzTarget? Find(string name) => All.FirstOrDefault(t => string.Equals(t.Name, name, StringComparison.Ordinal));
}
