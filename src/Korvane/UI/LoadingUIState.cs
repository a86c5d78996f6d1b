namespace Korvane.UI;

/// <summary>The start-up stage the start-up screen tells the user about.</summary>
public enum LoadingUIState
{
    Controllers = 0,
    AppData = 1,
    Scenes = 2,
    AR = 3,
    Content = 4,
    Collections = 5,
    Augmentations = 6,
}
