namespace Korvane.Diagnostics;

/// <summary>The kind of a captured log line, as the on-screen log colours it.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Info = 3,
    Exception = 4,
}
