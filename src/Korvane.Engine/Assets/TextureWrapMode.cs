namespace Korvane.Engine;

/// <summary>How texture coordinates outside 0–1 are brought back onto the picture.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}
