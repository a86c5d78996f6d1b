using Korvane.Engine;

namespace Korvane.UI;

/// <summary>Turns a flag into one of two events.</summary>
public sealed class BoolMask : Component
{
    public Event OnBoolTrue { get; } = new();

    public Event OnBoolFalse { get; } = new();

    public void MaskBool(bool value)
    {
        if (value)
        {
            OnBoolTrue.Invoke();
        }
        else
        {
            OnBoolFalse.Invoke();
        }
    }
}
