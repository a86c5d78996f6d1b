/*
 * Sets up the collection browser and navigation bar, loads and toggles the browser, and refreshes
 * the bar and the controls for one piece of content.
 */
using Korvane.Content;

namespace Korvane.Core;

/// <summary>The collection browser and navigation bar.</summary>
public interface IBrowserController
{
    bool IsBrowserOpen { get; }

    void SetupController(bool showBrowserButton, bool showBrowserAtStartup, bool showAugmentationUI, bool showTargetsetUI);

    /// <summary>
    /// Each kind has its own flag, so a caller can ask for any mix.
    /// </summary>
    void LoadBrowser(bool showScenes, bool showTargetSets, bool showAugmentations);

    void ActivateBrowser(bool active);

    void SetAugmentationUI(LoadableBehaviour content);

    void UpdateNavbarUI();

    void HandleAppStarted();
}
