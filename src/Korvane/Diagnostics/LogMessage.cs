namespace Korvane.Diagnostics;

/// <summary>One line of the on-screen log.</summary>
public sealed class LogMessage
{
    public string Message { get; set; } = string.Empty;

    public LogType Type { get; set; }
}
