namespace Korvane.Tools.Tests.Databases;

/// <summary>A test against PostgreSQL; skipped, saying why, where <see cref="PostgresServer"/> has none.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresServer.Unavailable is { } why)
        {
            Skip = why;
        }
    }
}
