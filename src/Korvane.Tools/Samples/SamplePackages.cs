/*
 * Maps a package name to files generated in memory, keyed by their forward-slash path within the
 * package. An unlisted name gives an empty dictionary rather than an error, so a package without
 * generated assets needs no case here.
 */
using Korvane.Tools.Samples.Art;
using Korvane.Tools.Samples.Models;
using Korvane.Tools.Samples.Sounds;

namespace Korvane.Tools.Samples;

/// <summary>
/// The generated assets of each package source folder (models, pictures, sounds), added beside
/// its committed manifest before the folder is packed.
/// </summary>
internal static class SamplePackages
{
    /// <summary>
    /// Each call generates the bytes again and returns a new dictionary. ShapesModel feeds the
    /// garden, mark and colouring packages, so a change to it reaches all three.
    /// </summary>
    public static IReadOnlyDictionary<string, byte[]> Assets(string package) => package switch
    {
        "sky" => new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["models/planet.glb"] = PlanetModel.Build(),
            ["models/moon.glb"] = PlanetModel.BuildMoon(),
        },
        "garden" => new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["models/garden.glb"] = GardenModel.Build(),
            ["models/shapes.glb"] = ShapesModel.Build(),
            ["pictures/grass.png"] = Textures.Grass(),
            ["pictures/sign.png"] = Textures.Sign(),
            ["sounds/birdsong.wav"] = Birdsong.Wav(),
        },
        "mark" or "colouring" => new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["models/shapes.glb"] = ShapesModel.Build(),
        },
        _ => new Dictionary<string, byte[]>(StringComparer.Ordinal),
    };
}
