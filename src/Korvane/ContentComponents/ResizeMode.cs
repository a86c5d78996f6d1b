namespace Korvane.ContentComponents;

/// <summary>How <see cref="ModelResizer"/> combines the per-axis ratios; the value is the number stored in content.</summary>
public enum ResizeMode
{
    /// <summary>The smallest ratio: the model fits inside the goal.</summary>
    ScaleToFit = 0,

    /// <summary>The largest ratio: the model covers the goal.</summary>
    ScaleToFill = 1,

    /// <summary>The summed goal over the summed size of the fitted axes.</summary>
    Average = 2,
}
