using Korvane.Engine;
using Korvane.Platform.Packages;

namespace Korvane.Platform.Machines;

/// <summary>A package's materials and pictures for the literals of its machines; one that cannot be had is none, with a warning.</summary>
internal sealed class PackageMachineAssets(ContentPackage package) : IMachineAssets
{
    public Material? Material(string name, Action<string> warn) => Load(() => package.LoadMaterial(name), warn);

    public Texture? Texture(string name, Action<string> warn) => Load(() => package.LoadPicture(name), warn);

    private static T? Load<T>(Func<T> load, Action<string> warn)
        where T : class
    {
        try
        {
            return load();
        }
        catch (PackageException e)
        {
            warn($"{e.Message}; it is none");
            return null;
        }
    }
}
