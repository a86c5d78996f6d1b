namespace Korvane.Player;

/// <summary>What the authoring options asked for (<see cref="AuthoringOptions"/>).</summary>
internal sealed partial record PlayerOptions
{
    /// <summary>Debug lines are printed and written too.</summary>
    public bool Verbose { get; init; }

    /// <summary>The application reloads in place when its data or files change.</summary>
    public bool Watch { get; init; }
}
