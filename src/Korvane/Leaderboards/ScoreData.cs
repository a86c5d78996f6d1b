namespace Korvane.Leaderboards;

/// <summary>One saved score: ordered by score, highest first.</summary>
public sealed record ScoreData(string PlayerName, int Score) : IComparable<ScoreData>
{
    public int CompareTo(ScoreData? other) => other is null ? -1 : other.Score.CompareTo(Score);
}
