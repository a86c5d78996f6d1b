namespace Korvane.Identification;

/// <summary>Text helpers of the colouring actions.</summary>
public static class StringExt
{
    /// <summary>The first <paramref name="maxLength"/> characters; the text itself when it is empty or not longer.</summary>
    public static string Truncate(string value, int maxLength) =>
        string.IsNullOrEmpty(value) || maxLength >= value.Length ? value : value[..Math.Max(0, maxLength)];
}
