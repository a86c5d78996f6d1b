using System.Diagnostics;
using System.Globalization;
using Korvane.Engine;
using Korvane.Engine.Raylib;

namespace Korvane.Player;

/// <summary>
/// Says once how long the first picture took: from the start of the process and from the opening
/// of the window to the end of the first frame (drawn and presented). It reads the host's own
/// measure of that frame at the start of the next one, and then does nothing.
/// </summary>
internal sealed class FirstFrameClock(WindowHost host, TimeSpan windowOpened) : IWindowExtension
{
    private int _frame;
    private TimeSpan _firstFrameStart;

    /// <summary>Time since the process started, from the operating system's record of its start.</summary>
    public static TimeSpan SinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return DateTime.Now - process.StartTime;
    }

    public void BeforeTick(World world)
    {
        switch (_frame)
        {
            case 0:
                _firstFrameStart = SinceProcessStart();
                break;
            case 1 when host.WorkTimes.Count > 0:
                var drawn = _firstFrameStart.TotalSeconds + (host.WorkTimes[0] / 1000.0);
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"[Player] The first frame was drawn {drawn:0.000} s after the process started, {drawn - windowOpened.TotalSeconds:0.000} s after the window opened"));
                break;
            default:
                return;
        }

        _frame++;
    }

    public void Dispose()
    {
    }
}
