namespace Korvane.UI;

/// <summary>What a <see cref="ProgressBarController"/>'s text shows.</summary>
public enum ProgressBarTextMode
{
    /// <summary>The bar's text alone.</summary>
    ShowTextOnly = 0,

    /// <summary>"42%", after the bar's text when there is one.</summary>
    ShowPercentageProgress = 1,

    /// <summary>"2 of 5", after the bar's text when there is one.</summary>
    ShowItemsProgress = 2,
}
