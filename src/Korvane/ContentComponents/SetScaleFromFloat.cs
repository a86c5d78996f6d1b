using System.Globalization;
using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>Sets its object's uniform local scale from a number, as offset + multiplier × value (for a float event such as the loudness meter's).</summary>
public sealed class SetScaleFromFloat : Component
{
    public float Offset { get; set; } = 1f;

    public float Multiplier { get; set; } = 1f;

    public void SetScale(float value)
    {
        var scale = Offset + (Multiplier * value);
        if (float.IsFinite(scale))
        {
            Transform.LocalScale = new System.Numerics.Vector3(scale);
        }
    }

    /// <summary>The same by message, the number as text; text that is no number changes nothing.</summary>
    [Message]
    public void SetScale(string? value)
    {
        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number))
        {
            SetScale(number);
        }
    }
}
