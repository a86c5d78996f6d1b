namespace Korvane.Engine;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at spaces (inside a word when it alone is too wide) to fit the width.</summary>
    Wrap,

    /// <summary>Lines break only at line feeds and may run past the sides.</summary>
    Overflow,
}
