namespace Korvane.Platform.Tracking;

/// <summary>What a dataset is written from for one target: name, printed size in metres, the PNG or JPEG picture and optional features.</summary>
public sealed record DatasetTargetSource(string Name, float Width, float Height, byte[] Picture, byte[]? Features = null);
