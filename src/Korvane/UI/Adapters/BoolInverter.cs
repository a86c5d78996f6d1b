using Korvane.Engine;

namespace Korvane.UI;

/// <summary>Passes a flag on inverted.</summary>
public sealed class BoolInverter : Component
{
    public Event<bool> OnBoolInverted { get; } = new();

    public void InvertBool(bool value) => OnBoolInverted.Invoke(!value);
}
