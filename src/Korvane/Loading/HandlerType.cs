namespace Korvane.Loading;

/// <summary>What a transfer produces.</summary>
public enum HandlerType
{
    /// <summary>Bytes and text in memory.</summary>
    Buffer = 0,

    /// <summary>Written to the cached file.</summary>
    File = 1,

    /// <summary>A decoded picture.</summary>
    Texture = 2,

    /// <summary>A content package file.</summary>
    Bundle = 3,

    /// <summary>A decoded sound.</summary>
    AudioClip = 4,
}
