namespace Korvane.Engine;

/// <summary>What a path names, as the file system says.</summary>
public enum FileKind
{
    None,
    Regular,
    Directory,
    NamedPipe,
    CharacterDevice,
    BlockDevice,
    Socket,

    /// <summary>Only when links are not followed.</summary>
    SymbolicLink,
    Other,
}
