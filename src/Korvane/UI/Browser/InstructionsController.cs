/*
 * Keeps three on/off flags, for the bar, the on-boarding panel and the instructions, and passes
 * their changes to UIUtilities.EnableUI. Initialize must run first: it collects the cards and
 * brings flags and panels to a common hidden state. After that the Show and Hide methods for
 * on-boarding and instructions go through their Activate method and then raise an event, while
 * calling Activate directly changes the state silently. Update turns the Escape key into the same
 * Hide calls, so listeners hear of those closings too.
 */
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// The navigation bar, the on-boarding panel and the instruction cards for a scene that has no
/// application interface controller of its own. Cards keep their own show duration and are shown
/// whether or not they are active; the back key closes the instructions first, then the on-boarding.
/// </summary>
public sealed class InstructionsController : BaseController
{
    /// <summary>
    /// Filled only by Initialize, so a card added later is missed until that runs again. Destroyed
    /// cards stay listed, and readers of Instructions must check for them.
    /// </summary>
    private readonly List<InstructionsUI> _instructions = [];

    public SceneObject? NavbarUI { get; set; }

    public SceneObject? OnBoardingUI { get; set; }

    public SceneObject? InstructionsUI { get; set; }

    public Event OnOnBoardingOpened { get; } = new();

    public Event OnOnboardingClosed { get; } = new();

    public Event OnInstructionsOpened { get; } = new();

    public Event OnInstructionsClosed { get; } = new();

    public Event OnTapCountReached { get; } = new();

    public bool IsNavbarShowing { get; private set; }

    public bool IsInstructionsShowing { get; private set; }

    public bool IsOnOboardingShowing { get; private set; }

    public IReadOnlyList<InstructionsUI> Instructions => _instructions;

    /// <summary>Finds the scene's instruction cards and hides them, the bar, the overlay and the on-boarding panel at once.</summary>
    public override void Initialize()
    {
        // Emptied first so that a repeated Initialize does not list a card twice.
        _instructions.Clear();
        _instructions.AddRange(World.FindAll<InstructionsUI>(includeInactive: true));
        foreach (var card in _instructions)
        {
            card.Hide();
        }

        // Called without looking at the flags, since a panel may be visible in the scene while its
        // flag is still false.
        UIUtilities.EnableUI(NavbarUI, false, immediate: true);
        UIUtilities.EnableUI(InstructionsUI, false, immediate: true);
        UIUtilities.EnableUI(OnBoardingUI, false, immediate: true);
        IsNavbarShowing = IsInstructionsShowing = IsOnOboardingShowing = false;
        base.Initialize();
    }

    public void ShowNavbarUI()
    {
        if (IsNavbarShowing)
        {
            return;
        }

        Log.Info("[InstructionController] ShowNavbarUI");
        IsNavbarShowing = true;
        UIUtilities.EnableUI(NavbarUI, true, immediate: false);
    }

    public void HideNavbarUI()
    {
        if (!IsNavbarShowing)
        {
            return;
        }

        Log.Info("[InstructionController] HideNavbarUI");
        IsNavbarShowing = false;
        UIUtilities.EnableUI(NavbarUI, false, immediate: false);
    }

    public void SetNavbarUIActive(bool active)
    {
        if (active)
        {
            ShowNavbarUI();
        }
        else
        {
            HideNavbarUI();
        }
    }

    /// <summary>
    /// Shares its flag with ShowNavbarUI and HideNavbarUI, so the two ways can be mixed; this one
    /// writes no log entry.
    /// </summary>
    public void ActivateNavbar(bool active)
    {
        if (active != IsNavbarShowing)
        {
            IsNavbarShowing = active;
            UIUtilities.EnableUI(NavbarUI, active, immediate: false);
        }
    }

    /// <summary>
    /// The event is raised on each call, even when the panel was already showing and
    /// ActivateOnBoarding did nothing.
    /// </summary>
    public void ShowOnBoarding()
    {
        Log.Info("[InstructionController] ShowOnBoarding");
        ActivateOnBoarding(true);
        OnOnBoardingOpened.Invoke();
    }

    public void HideOnBoarding()
    {
        Log.Info("[InstructionController] HideOnBoarding");
        ActivateOnBoarding(false);
        OnOnboardingClosed.Invoke();
    }

    public void ActivateOnBoarding(bool active)
    {
        if (active != IsOnOboardingShowing)
        {
            IsOnOboardingShowing = active;
            UIUtilities.EnableUI(OnBoardingUI, active, immediate: false);
        }
    }

    public void ShowInstructions()
    {
        Log.Info("[InstructionController] ShowInstructions");
        ActivateInstructions(true);
        OnInstructionsOpened.Invoke();
    }

    public void HideInstructions()
    {
        Log.Info("[InstructionController] HideInstructions");
        ActivateInstructions(false);
        OnInstructionsClosed.Invoke();
    }

    /// <summary>
    /// Unlike ActivateOnBoarding, this has no check for an unchanged state: a second call with true
    /// calls Show on the cards again.
    /// </summary>
    public void ActivateInstructions(bool active)
    {
        IsInstructionsShowing = active;
        foreach (var card in _instructions)
        {
            if (card.IsDestroyed)
            {
                continue;
            }

            if (active)
            {
                card.Show();
            }
            else
            {
                card.Hide();
            }
        }

        UIUtilities.EnableUI(InstructionsUI, active, immediate: false);
    }

    /// <summary>
    /// No taps are counted here; the caller decides when the count is reached.
    /// </summary>
    public void TriggerTapCount() => OnTapCountReached.Invoke();

    protected override void Update()
    {
        if (!World.Input.GetKeyDown(Key.Escape))
        {
            return;
        }

        // One key press closes one layer. With both open, the first press clears
        // IsInstructionsShowing and the next one reaches the on-boarding.
        if (IsInstructionsShowing)
        {
            HideInstructions();
        }
        else if (IsOnOboardingShowing)
        {
            HideOnBoarding();
        }
    }
}
