namespace Korvane.Leaderboards;

/// <summary>The kind of board; carried, not used.</summary>
public enum LeaderboardType
{
    DEFAULT = 0,
}
