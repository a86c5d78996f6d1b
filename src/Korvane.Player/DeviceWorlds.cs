using System.Text;
using Korvane.Engine;
using Korvane.Platform.Tracking.Simulation;

namespace Korvane.Player;

/// <summary>
/// The room the simulated device stands in: the file given on the command line, else the one the
/// built-in data folder ships (<see cref="BuiltinName"/>, which <c>korvane sample build</c> writes),
/// else a plain room with a floor and a table and nothing printed on it.
/// </summary>
internal static class DeviceWorlds
{
    /// <summary>The device world's name in the built-in data folder; the sample build writes it under the same name.</summary>
    public const string BuiltinName = "device-world.json";

    private const string PlainRoomJson =
        """
        {
          "format": 1,
          "planes": [
            { "name": "floor", "position": [0, 0, 0], "size": [6, 6], "color": "#6f7a6a" },
            { "name": "table", "position": [0, 0.75, 0.3], "size": [1.4, 0.8], "color": "#8b5a3c" }
          ],
          "lights": [
            { "type": "ambient", "intensity": 0.5 },
            { "type": "directional", "direction": [0.3, -1, 0.5], "intensity": 0.6 }
          ]
        }
        """;

    /// <summary>A floor and a table under plain light, with no prints.</summary>
    public static DeviceWorld PlainRoom() =>
        DeviceWorldReader.Parse(Encoding.UTF8.GetBytes(PlainRoomJson), AppContext.BaseDirectory, "plain room").World
        ?? throw new InvalidOperationException("The plain room does not read");

    /// <summary>Reads a device world file; null with the reason when it cannot be used. Warnings are logged.</summary>
    public static DeviceWorld? Load(string path, out string error)
    {
        var read = DeviceWorldReader.Load(path);
        foreach (var warning in read.Warnings)
        {
            Log.Warning("[Player] " + warning);
        }

        error = read.Error ?? string.Empty;
        return read.World;
    }

    /// <summary>
    /// The built-in folder's device world, or the plain room when the folder has none; null with
    /// the reason when the folder's file is broken.
    /// </summary>
    public static DeviceWorld? Builtin(string builtinDataPath, out string source, out string error)
    {
        error = string.Empty;
        if (!SafePath.TryCombine(builtinDataPath, BuiltinName, out var path) || !File.Exists(path))
        {
            source = "a plain room";
            return PlainRoom();
        }

        source = path;
        return Load(path, out error);
    }
}
