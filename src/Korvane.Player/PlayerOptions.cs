using Korvane.Platform.Tracking.Simulation;
using Korvane.Player.Scripts;

namespace Korvane.Player;

/// <summary>What the command line asked for, checked.</summary>
internal sealed partial record PlayerOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    /// <summary>End with 0 as soon as the application runs (1 if start-up fails).</summary>
    public bool UntilRunning { get; init; }

    public string? Screenshot { get; init; }

    public string? FrameTimes { get; init; }

    public int Fps { get; init; } = 60;

    public string? DataDir { get; init; }

    public string? BuiltinDir { get; init; }

    public string? ContentUrl { get; init; }

    public string? ServerMode { get; init; }

    public IReadOnlyList<ScriptStep>? Script { get; init; }

    /// <summary>How long the scripted session may run on the clock.</summary>
    public TimeSpan ScriptLimit { get; init; } = SessionScript.DefaultLimit;

    public string? DeepLink { get; init; }

    /// <summary>The simulated device's room from <c>--device-world</c>, read; null for the built-in folder's or a plain room.</summary>
    public DeviceWorld? DeviceWorld { get; init; }

    /// <summary>Camera vision and what it looks through (<c>--vision-on-simulator</c>, <c>--camera-video</c>, <c>--camera</c>); null for the simulated device alone.</summary>
    public CameraInput? Camera { get; init; }

    /// <summary>The demonstration scene instead of an application.</summary>
    public bool Demo { get; init; }
}
