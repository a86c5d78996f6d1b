namespace Korvane.Tools.Tests.Databases;

/// <summary>A table of cases against PostgreSQL; skipped, saying why, where <see cref="PostgresServer"/> has none.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (PostgresServer.Unavailable is { } why)
        {
            Skip = why;
        }
    }
}
