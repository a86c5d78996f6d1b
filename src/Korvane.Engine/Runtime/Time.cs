namespace Korvane.Engine;

/// <summary>
/// Frame time of one <see cref="World"/>. Every value advances only through <see cref="World.Tick"/>;
/// nothing here reads the wall clock except <see cref="Realtime"/> when the host supplies a clock.
/// </summary>
public sealed class Time
{
    private readonly Func<double>? _realtimeClock;
    private double _realtimeAccumulated;

    internal Time(Func<double>? realtimeClock) => _realtimeClock = realtimeClock;

    /// <summary>Game time in seconds since the world started (scaled).</summary>
    public double Elapsed { get; private set; }

    /// <summary>Scaled length of the current frame, in seconds.</summary>
    public float Delta { get; private set; }

    public double UnscaledElapsed { get; private set; }

    public float UnscaledDelta { get; private set; }

    /// <summary>Frames started so far; the first tick is frame 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Seconds since start-up from the host's clock, or unscaled time when there is none.</summary>
    public double Realtime => _realtimeClock?.Invoke() ?? _realtimeAccumulated;

    public float Scale
    {
        get;
        set => field = value < 0f || float.IsNaN(value) ? 0f : value;
    } = 1f;

    /// <summary>Length of one fixed (physics) step.</summary>
    public float FixedDelta
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, 0f);
            field = value;
        }
    } = 0.02f;

    /// <summary>A longer frame is cut to this length so that one stall cannot run away.</summary>
    public float MaximumDelta { get; set; } = 1f / 3f;

    public double FixedElapsed { get; private set; }

    internal void BeginFrame(float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0f)
        {
            unscaledDelta = 0f;
        }

        var cut = Math.Min(unscaledDelta, MaximumDelta);
        FrameCount++;
        UnscaledDelta = unscaledDelta;
        UnscaledElapsed += unscaledDelta;
        _realtimeAccumulated += unscaledDelta;
        Delta = cut * Scale;
        Elapsed += Delta;
    }

    internal void AdvanceFixed() => FixedElapsed += FixedDelta;
}
