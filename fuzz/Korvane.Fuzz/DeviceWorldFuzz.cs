using Korvane.Platform.Tracking.Simulation;

namespace Korvane.Fuzz;

/// <summary>The device-world reader: nothing in the file can make it throw; pictures are looked for beside it.</summary>
internal sealed class DeviceWorldFuzz : IFuzzTarget
{
    private readonly string _folder = Pictures.Folder();

    public string Name => "device-world";

    public void Run(byte[] input)
    {
        var result = DeviceWorldReader.Parse(input, _folder, "room.json");
        Refusals.Note(result.Error ?? $"{result.World!.Planes.Count} planes, {result.World.Prints.Count} prints, {result.Warnings.Count} warnings");
    }
}
