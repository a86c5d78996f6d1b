namespace Korvane.ContentComponents;

/// <summary>The frame a vector of the motion actions is given in.</summary>
public static class ActionSpace
{
    public const int World = 0;

    /// <summary>The object's own frame.</summary>
    public const int Self = 1;

    public static IReadOnlyList<string> Names { get; } = ["world", "self"];
}
