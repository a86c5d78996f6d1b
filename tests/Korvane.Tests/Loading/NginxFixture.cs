using Korvane.Testing;

namespace Korvane.Tests.Loading;

/// <summary>One nginx for a test class; tests use paths of their own.</summary>
public sealed class NginxFixture : IDisposable
{
    public NginxServer Server { get; } = NginxServer.Start();

    /// <summary>Puts a file in a server-mode folder of the default key prefix.</summary>
    public void Publish(string relative, byte[] content, string mode = "pub") => Server.Put($"app/v1-0/{mode}/{relative}", content);

    /// <summary>How many requests for the path (in the "pub" folder unless given whole) reached nginx.</summary>
    public int Hits(string relative, string mode = "pub")
    {
        var path = relative.StartsWith('/') ? relative : $"/app/v1-0/{mode}/{relative}";
        return Server.RequestedPaths().Count(p => p == path);
    }

    public void Dispose() => Server.Dispose();
}
