namespace Korvane.Tools.Tests.Databases;

/// <summary>One PostgreSQL server for a test class (started when the variable asks for a private one); each test takes a schema of its own.</summary>
public sealed class PostgresFixture : IDisposable
{
    private readonly Lazy<PostgresServer> _server = new(PostgresServer.Start);

    public PostgresServer Server => _server.Value;

    public void Dispose()
    {
        if (_server.IsValueCreated)
        {
            _server.Value.Dispose();
        }
    }
}
