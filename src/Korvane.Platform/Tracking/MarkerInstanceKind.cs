namespace Korvane.Platform.Tracking;

/// <summary>What a marker's instance value is made of.</summary>
public enum MarkerInstanceKind
{
    None = 0,
    Bytes,
    Text,
    Number,
}
