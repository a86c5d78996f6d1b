namespace Korvane.Engine;

/// <summary>What a named material property holds.</summary>
public enum MaterialPropertyKind
{
    Float,
    Int,
    Vector,
    Color,
    Texture,
    Matrix,
}
