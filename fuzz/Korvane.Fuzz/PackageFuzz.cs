using Korvane.Engine;
using Korvane.Platform;
using Korvane.Platform.Packages;

namespace Korvane.Fuzz;

/// <summary>
/// A content package as the player takes it: the ZIP opened, every template built (models,
/// materials, meshes decoded) and every asset loaded, then released. A refusal is a
/// <see cref="ContentFormatException"/> (a package, model, picture or sound that is refused).
/// </summary>
internal sealed class PackageFuzz : IFuzzTarget
{
    public string Name => "package";

    public void Run(byte[] input)
    {
        var world = new World();
        try
        {
            using var package = ContentPackage.Open(new MemoryStream(input, writable: false), "fuzz.kvpkg");
            foreach (var name in package.TemplateNames)
            {
                Refused(() => package.LoadTemplate(name, world: world));
            }

            foreach (var asset in package.Manifest.Assets)
            {
                Refused(() => package.ReadAsset(asset.Name));
            }

            Refusals.Note($"templates {string.Join(", ", package.TemplateNames)}; {package.Manifest.Assets.Count} assets");
            package.Release();
        }
        catch (ContentFormatException e)
        {
            Refusals.Note(e);
        }

        world.Tick(1f / 60f);
    }

    private static void Refused(Action load)
    {
        try
        {
            load();
        }
        catch (ContentFormatException e)
        {
            Refusals.Note(e);
        }
    }
}
