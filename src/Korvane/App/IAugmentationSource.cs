using Korvane.Content;

namespace Korvane.App;

/// <summary>Where scenes find the augmentations they attach (the content manager's).</summary>
public interface IAugmentationSource
{
    LoadableBehaviour? FindAugmentationById(string id);
}
