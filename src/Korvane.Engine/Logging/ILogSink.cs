namespace Korvane.Engine;

public interface ILogSink
{
    /// <summary>The lowest level the sink is given; debug lines are left out unless it says otherwise.</summary>
    LogLevel Minimum => LogLevel.Info;

    void Write(in LogEntry entry);
}
