namespace Korvane.Platform.Packages;

/// <summary>What a package asset is, told by its file extension.</summary>
public enum AssetKind
{
    /// <summary>.gltf (with its buffers and pictures beside it) or .glb.</summary>
    Model,

    /// <summary>.png, .jpg, .jpeg.</summary>
    Picture,

    /// <summary>.wav, .ogg.</summary>
    Sound,

    /// <summary>.mp4, played from a file (see <see cref="ContentPackage.ExtractAsset"/>).</summary>
    Video,

    /// <summary>.glsl, .vert, .frag, .vs, .fs: shader text.</summary>
    Shader,
}
