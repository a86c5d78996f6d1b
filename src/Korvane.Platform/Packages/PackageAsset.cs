namespace Korvane.Platform.Packages;

/// <summary>A file of the package that templates, materials and components refer to by name.</summary>
public sealed record PackageAsset(string Name, string Path)
{
    public AssetKind Kind => KindOf(Path) ?? throw new InvalidOperationException($"Asset {Name}: {Path} has no known kind");

    /// <summary>Where the asset was declared in the manifest (a JSON path), for messages.</summary>
    internal string Where { get; init; } = string.Empty;

    public static AssetKind? KindOf(string path) => System.IO.Path.GetExtension(path ?? string.Empty).ToLowerInvariant() switch
    {
        ".gltf" or ".glb" => AssetKind.Model,
        ".png" or ".jpg" or ".jpeg" => AssetKind.Picture,
        ".wav" or ".ogg" => AssetKind.Sound,
        ".mp4" => AssetKind.Video,
        ".glsl" or ".vert" or ".frag" or ".vs" or ".fs" => AssetKind.Shader,
        _ => null,
    };
}
