namespace Korvane.Core;

/// <summary>The collection of everything the user has unlocked.</summary>
public interface ICollectionView
{
    /// <summary>Refreshes the view from the current state of the content.</summary>
    void UpdateTrovary();
}
