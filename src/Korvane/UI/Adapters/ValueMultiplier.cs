/*
 * Raises OnValueMultiplied within each MultiplyValue call and stores no result: 3 with Multiplier
 * 2 sends 6.
 */
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>Passes a number on multiplied.</summary>
public sealed class ValueMultiplier : Component
{
    public float Multiplier { get; set; } = 1f;

    public Event<float> OnValueMultiplied { get; } = new();

    public void MultiplyValue(float value) => OnValueMultiplied.Invoke(Multiplier * value);
}
