using System.Globalization;
using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.Content;

/// <summary>Tells a carousel's state machine which item to show: the index goes into one of its integer variables, then the machine hears "LoadIndex".</summary>
/// <remarks>
/// The machine is the one named <see cref="CarouselFsm"/> (its own or its template's name, any
/// letter case) on this object or below it, else anywhere in the scene; with no name, the first
/// machine on this object or below. Machines and buttons reach both operations by message.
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

    /// <summary>The index as a whole number; a text that is not one keeps the index.</summary>
    [Message]
    public void SetIndex(string newIndex)
    {
        if (int.TryParse(newIndex?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var index))
        {
            Index = index;
        }
    }

    [Message]
    public void LoadIndex()
    {
        if (Carousel() is not { } machine)
        {
            Log.Warning($"[CarouselToggle] {Name}: no state machine {CarouselFsm ?? string.Empty} to pass index {Index.ToString(CultureInfo.InvariantCulture)} to");
            return;
        }

        if (machine.Variables.Find(VariableName) is Variable<int> variable and not EnumVariable)
        {
            variable.Value = Index;
        }

        machine.SendEvent(LoadIndexEvent);
    }

    private StateMachine? Carousel()
    {
        if (string.IsNullOrEmpty(CarouselFsm))
        {
            return StateMachine.FindInChildren(SceneObject);
        }

        return StateMachine.FindInChildren(SceneObject, CarouselFsm)
            ?? World.FindAll<StateMachine>(includeInactive: true).Find(m => !m.IsDestroyed && m.IsNamed(CarouselFsm));
    }
}
