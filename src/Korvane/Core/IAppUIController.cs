using Korvane.UI;

namespace Korvane.Core;

/// <summary>The application's top-level panels as the application manager drives them: start-up screen, navigation bar, first-run prompts.</summary>
public interface IAppUIController
{
    bool IsOnOboardingShowing { get; }

    bool IsBirthdateShowing { get; }

    /// <summary>The back key goes to the interface in this frame (it closes the instructions or the on-boarding panel).</summary>
    bool TakesBackKey => false;

    void SetupController(float instructionsTimeout, bool showWorkingProgressBar);

    void SetLoadingUIState(LoadingUIState value);

    /// <summary>The start-up bar: value 0–1 and the "complete of total" counters.</summary>
    void SetStartupProgress(float value, int complete, int total);

    void ShowStartupUI();

    void HideStartupUI();

    void ShowNavbarUI();

    void HideNavbarUI();

    void ShowOnBoarding();

    void ShowBirthdate();

    /// <summary>Clears the screen for the collection browser.</summary>
    void ShowBrowser();
}
