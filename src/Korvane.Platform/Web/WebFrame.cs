namespace Korvane.Platform.Web;

/// <summary>One picture of a page: RGBA32 bytes, rows from the top down.</summary>
public sealed record WebFrame(int Width, int Height, byte[] Rgba);
