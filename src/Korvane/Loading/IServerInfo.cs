namespace Korvane.Loading;

/// <summary>Where the application's content is served from.</summary>
public interface IServerInfo
{
#pragma warning disable IDE1006 // the settings keep the names the data and tools use
    bool useS3 { get; }

    string identityPoolId { get; }

    string s3BucketName { get; }

    string s3KeyPrefix { get; }

    string appDataName { get; }

    ServerMode serverMode { get; }
#pragma warning restore IDE1006
}
