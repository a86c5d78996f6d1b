using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>A list of colours content keeps for <see cref="CarColor"/> to pick from.</summary>
public sealed class ColorDatabase
{
    public List<Color> Colors { get; } = [];
}
