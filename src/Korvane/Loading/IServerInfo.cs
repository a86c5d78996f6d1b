namespace Korvane.Loading;

/// <summary>Where the application's content is served from.</summary>
public interface IServerInfo
{
    bool UseS3 { get; }

    string IdentityPoolId { get; }

    string S3BucketName { get; }

    string S3KeyPrefix { get; }

    string AppDataName { get; }

    ServerMode ServerMode { get; }
}
