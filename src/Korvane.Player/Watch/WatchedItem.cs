namespace Korvane.Player.Watch;

/// <summary>One thing the watch reads: a file path of the data and where it lies (an http(s) address or a local file).</summary>
internal sealed record WatchedItem(string Path, string Location)
{
    public bool IsRemote => Location.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || Location.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
}
