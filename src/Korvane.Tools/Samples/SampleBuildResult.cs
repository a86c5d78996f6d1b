namespace Korvane.Tools.Samples;

/// <summary>What a build wrote: the built-in folder's files and each server mode's files, by path relative to their folder.</summary>
internal sealed record SampleBuildResult(string DataFolder, IReadOnlyList<string> DataFiles, IReadOnlyList<string> ServerFolders, IReadOnlyList<string> ServerFiles, long DataBytes, long ServerBytes);
