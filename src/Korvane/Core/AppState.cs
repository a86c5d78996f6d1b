namespace Korvane.Core;

/// <summary>Where the application is in its life; a new manager holds none of these (−1) until start-up begins.</summary>
public enum AppState
{
    Starting = 0,
    Running = 1,
    Paused = 2,
}
