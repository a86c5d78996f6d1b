using Korvane.Engine;

namespace Korvane.Content;

/// <summary>Tells a carousel's state machine which item to show: the index goes into one of its integer variables, then the machine hears "LoadIndex".</summary>
/// <remarks>
/// This build has no state-machine runtime yet: <see cref="LoadIndex"/> says so in the log and does
/// nothing else.
/// </remarks>
public sealed class CarouselToggle : Component
{
    public const string LoadIndexEvent = "LoadIndex";

    /// <summary>The machine's integer variable that takes the index.</summary>
    public string VariableName { get; set; } = "CurrentIndex";

    public int Index { get; set; }

    /// <summary>Name of the carousel's state machine.</summary>
    public string? CarouselFsm { get; set; }

    public void SetIndex(int newIndex) => Index = newIndex;

    public void LoadIndex() =>
        Log.Info($"[CarouselToggle] There are no state machines in this build; index {Index} is not passed to {CarouselFsm ?? "the carousel"}");
}
