namespace Korvane.Engine;

public sealed class WorldOptions
{
    /// <summary>Seconds since start-up from a real clock; without one, realtime follows the ticks.</summary>
    public Func<double>? RealtimeClock { get; init; }

    public Application? Application { get; init; }

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;
}
