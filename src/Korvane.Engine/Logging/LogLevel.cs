namespace Korvane.Engine;

public enum LogLevel
{
    /// <summary>Detail for whoever looks into a run: left out of the printed and written log unless asked for.</summary>
    Debug = -1,
    Info = 0,
    Warning = 1,
    Error = 2,
}
