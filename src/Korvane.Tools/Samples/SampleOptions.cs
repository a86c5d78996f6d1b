namespace Korvane.Tools.Samples;

/// <summary>What one sample build reads and writes.</summary>
/// <param name="Source">The sample's sources: appdata.xml and packages/.</param>
/// <param name="Output">The folder that receives data/ and server/.</param>
/// <param name="KeyPrefix">The key prefix of the server folders and of the server settings.</param>
/// <param name="ContentUrl">The content address written into the server settings, when the build is for a known server.</param>
internal sealed record SampleOptions(string Source, string Output, string KeyPrefix = SampleLayout.DefaultKeyPrefix, string? ContentUrl = null);
