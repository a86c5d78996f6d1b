using System.Globalization;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// Passes a number on as text: <see cref="PrependWith"/>, the number in <see cref="ValueFormat"/>
/// ("n2": thousands separators and two decimals) and <see cref="AppendWidth"/>, in the invariant
/// culture ("1,234.50").
/// </summary>
public sealed class ValueToString : Component
{
    public string PrependWith { get; set; } = string.Empty;

    public string AppendWidth { get; set; } = string.Empty;

    public string ValueFormat { get; set; } = "n2";

    public Event<string> OnValueConverted { get; } = new();

    public void ConvertValueToString(float value)
    {
        string number;
        try
        {
            number = value.ToString(ValueFormat, CultureInfo.InvariantCulture);
        }
        catch (FormatException)
        {
            Log.Error("[ValueToString] Unusable number format: " + ValueFormat);
            number = value.ToString("n2", CultureInfo.InvariantCulture);
        }

        OnValueConverted.Invoke(PrependWith + number + AppendWidth);
    }
}
