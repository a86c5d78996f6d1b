namespace Korvane.Tools.Leaderboards;

/// <summary>What the leaderboard service accepts: scores from 0 to <see cref="MaxScore"/>, names of a bounded length, small bodies, short pages.</summary>
internal sealed record ScoreRules
{
    public const int DefaultMaxScore = 100_000_000;

    public int MaxScore { get; init; } = DefaultMaxScore;

    public int MaxUserNameLength { get; init; } = 64;

    public int MaxDeviceIdLength { get; init; } = 128;

    /// <summary>A submission is a few hundred bytes; anything much larger is not one.</summary>
    public long MaxBodyBytes { get; init; } = 4096;

    /// <summary>The most entries one read answers.</summary>
    public int MaxItemCount { get; init; } = 100;

    /// <summary>Why a name cannot be stored, or null: empty, too long, or holding control characters.</summary>
    public static string? NameProblem(string? name, int maxLength, string what)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return $"the {what} is empty";
        }

        if (name.Length > maxLength)
        {
            return $"the {what} is longer than {maxLength} characters";
        }

        return name.Any(char.IsControl) ? $"the {what} holds control characters" : null;
    }
}
