namespace Korvane.Platform.Tracking;

/// <summary>
/// One image target of a dataset: its name (the id of the target definition it serves), its
/// printed size in metres, and the entries of the data file that hold its reference picture and,
/// when computed ahead, its features.
/// </summary>
public sealed record DatasetTarget(string Name, float Width, float Height, string Picture, string? Features = null);
