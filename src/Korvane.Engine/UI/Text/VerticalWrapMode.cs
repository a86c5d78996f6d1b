namespace Korvane.Engine;

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the height entirely are left out.</summary>
    Truncate,

    /// <summary>Every line is shown, past the bottom if need be.</summary>
    Overflow,
}
