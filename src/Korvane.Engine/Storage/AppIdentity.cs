namespace Korvane.Engine;

/// <summary>Who the running application is: product name, id (folder name), version, build number, debug build.</summary>
public sealed record AppIdentity(string ProductName, string ApplicationId, string Version, int BuildNumber, bool IsDebug)
{
    public static AppIdentity Default { get; } = new("Korvane", "korvane", "1.0.0", 1, false);
}
