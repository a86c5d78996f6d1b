using Korvane.Core;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// The application's top-level panels: the start-up screen with its progress bar and version text,
/// the navigation bar, the on-boarding and birth-date panels, the instructions overlay and the
/// working indicator. It keeps one flag per panel, closes the others when a panel opens where the
/// design wants only one at a time, tells the start-up stage with a text the preferences can
/// reword, and raises an event for every panel opened or closed. The application manager drives it
/// during start-up and every frame; the panels' buttons call its show and hide operations. All
/// showing and hiding goes through <see cref="UIUtilities.EnableUI"/>, eased.
/// </summary>
public sealed class AppUIController : BaseController, IAppUIController
{
    public const string WhileGettingAppDataKey = "while_getting_appdata";
    public const string WhileStartingARKey = "while_starting_ar";
    public const string WhileLoadingContentKey = "while_loading_content";
    public const string WhileLoadingDatasetsKey = "while_loading_datasets";
    public const string WhileLoadingBundlesKey = "while_loading_bundles";
    public const string WhileLoadingScenesKey = "while_loading_scenes";

    private const string InstructionLog = "[InstructionController] ";

    private readonly List<InstructionsUI> _instructions = [];

    // The cards shown by the last opening of the instructions; when every one has hidden itself
    // after its time-out, the overlay closes too.
    private readonly List<InstructionsUI> _shownInstructions = [];
    private bool _created;
    private bool _timedInstructions;
    private int _backKeyFrame = -1;
    private bool _showWorkingProgressBar;
    private float _instructionsTimeout = 5f;

    public SceneObject? NavbarUI { get; set; }

    public SceneObject? OnBoardingUI { get; set; }

    public SceneObject? BirthdateUI { get; set; }

    public SceneObject? InstructionsUI { get; set; }

    public SceneObject? WorkingUI { get; set; }

    public SceneObject? StartupUI { get; set; }

    public ProgressBarController? WorkingProgressBar { get; set; }

    public ProgressBarController? StartupProgressBar { get; set; }

    public Text? VersionText { get; set; }

    public Event OnOnBoardingOpened { get; } = new();

    public Event OnOnboardingClosed { get; } = new();

    public Event OnBirthdateOpened { get; } = new();

    public Event OnBirthdateClosed { get; } = new();

    public Event OnInstructionsOpened { get; } = new();

    public Event OnInstructionsClosed { get; } = new();

    public Event OnTapCountReached { get; } = new();

    public Event OnWorkingUIOpened { get; } = new();

    public Event OnWorkingUIClosed { get; } = new();

    public Event OnStartupUIOpened { get; } = new();

    public Event OnStartupUIClosed { get; } = new();

    public bool IsNavbarShowing { get; private set; }

    public bool IsOnOboardingShowing { get; private set; }

    public bool IsBirthdateShowing { get; private set; }

    public bool IsInstructionsShowing { get; private set; }

    public bool IsWorkingShowing { get; private set; }

    public bool IsShowingStartup { get; private set; }

    /// <summary>The start-up stage shown last.</summary>
    public LoadingUIState State { get; private set; }

    /// <summary>Seconds an instruction card with a time-out of its own stays up.</summary>
    public float InstructionsTimeout => _instructionsTimeout;

    public bool ShowWorkingProgressBar => _showWorkingProgressBar;

    /// <summary>The instruction cards found under this controller's root.</summary>
    public IReadOnlyList<InstructionsUI> Instructions => _instructions;

    /// <summary>The back key goes to this controller in this frame: it closes the instructions or the on-boarding panel.</summary>
    public bool TakesBackKey => IsInstructionsShowing || IsOnOboardingShowing || _backKeyFrame == Time.FrameCount;

    public void SetupController(float instructionsTimeout, bool showWorkingProgressBar)
    {
        _instructionsTimeout = instructionsTimeout;
        _showWorkingProgressBar = showWorkingProgressBar;
    }

    public override void Initialize()
    {
        ShowStartupUI();
        base.Initialize();
    }

    /// <summary>Shows the start-up stage: its text, in percentage or items, and the version; then the start-up screen.</summary>
    public void SetLoadingUIState(LoadingUIState value)
    {
        EnsureCreated();
        State = value;
        if (VersionText is { IsDestroyed: false } version)
        {
            version.Content = World.Application.Identity.Version;
        }

        if (StartupProgressBar is { IsDestroyed: false } bar)
        {
            switch (value)
            {
                case LoadingUIState.Controllers:
                case LoadingUIState.AppData:
                    bar.Set(ProgressBarTextMode.ShowPercentageProgress, StageText(WhileGettingAppDataKey, "CHECKING FOR UPDATES"));
                    break;
                case LoadingUIState.Scenes:
                    // The scenes have a wording of their own, counted as the other loading stages are.
                    bar.Set(ProgressBarTextMode.ShowItemsProgress, StageText(WhileLoadingScenesKey, "LOADING SCENES"));
                    break;
                case LoadingUIState.AR:
                    bar.Set(ProgressBarTextMode.ShowPercentageProgress, StageText(WhileStartingARKey, "STARTING AR"));
                    break;
                case LoadingUIState.Content:
                    bar.Set(ProgressBarTextMode.ShowPercentageProgress, StageText(WhileLoadingContentKey, "LOADING CONTENT"));
                    break;
                case LoadingUIState.Collections:
                    bar.Set(ProgressBarTextMode.ShowItemsProgress, StageText(WhileLoadingDatasetsKey, "LOADING CONTENT"));
                    break;
                case LoadingUIState.Augmentations:
                    bar.Set(ProgressBarTextMode.ShowItemsProgress, StageText(WhileLoadingBundlesKey, "UPDATING CONTENT"));
                    break;
            }
        }

        ShowStartupUI();
    }

    public void SetStartupProgress(float value) => StartupProgressBar?.UpdateProgress(value);

    public void SetStartupProgress(float value, int complete, int total) => StartupProgressBar?.UpdateProgress(value, complete, total);

    public void ShowStartupUI()
    {
        EnsureCreated();
        if (IsShowingStartup)
        {
            return;
        }

        IsShowingStartup = true;
        UIUtilities.EnableUI(StartupUI, true, immediate: false);
        HideNavbarUI();
        HideBirthdate();
        HideInstructions();
        HideOnBoarding();
        HideWorkingUI();
        OnStartupUIOpened.Invoke();
    }

    public void HideStartupUI()
    {
        EnsureCreated();
        if (!IsShowingStartup)
        {
            return;
        }

        IsShowingStartup = false;
        UIUtilities.EnableUI(StartupUI, false, immediate: false);
        OnStartupUIClosed.Invoke();
    }

    public void ShowNavbarUI()
    {
        EnsureCreated();
        if (IsNavbarShowing)
        {
            return;
        }

        Log.Info(InstructionLog + "ShowNavbarUI");
        IsNavbarShowing = true;
        UIUtilities.EnableUI(NavbarUI, true, immediate: false);
        HideInstructions();
        HideBirthdate();
        HideOnBoarding();
        HideWorkingUI();
        HideStartupUI();
    }

    public void HideNavbarUI()
    {
        EnsureCreated();
        if (!IsNavbarShowing)
        {
            return;
        }

        Log.Info(InstructionLog + "HideNavbarUI");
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

    public void ActivateNavbar(bool active)
    {
        EnsureCreated();
        if (IsNavbarShowing != active)
        {
            IsNavbarShowing = active;
            UIUtilities.EnableUI(NavbarUI, active, immediate: false);
        }
    }

    public void ShowOnBoarding()
    {
        EnsureCreated();
        Log.Info(InstructionLog + "ShowOnBoarding");
        if (!IsOnOboardingShowing)
        {
            IsOnOboardingShowing = true;
            UIUtilities.EnableUI(OnBoardingUI, true, immediate: false);
        }

        HideNavbarUI();
        HideBirthdate();
        HideInstructions();
        HideWorkingUI();
        HideStartupUI();
        OnOnBoardingOpened.Invoke();
    }

    public void HideOnBoarding()
    {
        EnsureCreated();
        Log.Info(InstructionLog + "HideOnBoarding");
        if (IsOnOboardingShowing)
        {
            IsOnOboardingShowing = false;
            UIUtilities.EnableUI(OnBoardingUI, false, immediate: false);
        }

        OnOnboardingClosed.Invoke();
    }

    /// <summary>The user closed the first-run instructions: they are not shown at the next start.</summary>
    public void DismissOnBoarding()
    {
        // As the application manager's SetShowFirstTime(false) writes it, in this controller's own world.
        World.Application.Preferences.SetInt(AppManager.ShowFirstTimeKey, 0);
        HideOnBoarding();
    }

    public void ActivateOnBoarding(bool active)
    {
        EnsureCreated();
        if (IsOnOboardingShowing != active)
        {
            IsOnOboardingShowing = active;
            UIUtilities.EnableUI(OnBoardingUI, active, immediate: false);
        }
    }

    public void ShowBirthdate()
    {
        EnsureCreated();
        Log.Info(InstructionLog + "ShowBirthdate");
        if (!IsBirthdateShowing)
        {
            IsBirthdateShowing = true;
            UIUtilities.EnableUI(BirthdateUI, true, immediate: false);
        }

        HideNavbarUI();
        HideOnBoarding();
        HideInstructions();
        HideWorkingUI();
        HideStartupUI();
        OnBirthdateOpened.Invoke();
    }

    public void HideBirthdate()
    {
        EnsureCreated();
        Log.Info(InstructionLog + "HideBirthdate");
        if (IsBirthdateShowing)
        {
            IsBirthdateShowing = false;
            UIUtilities.EnableUI(BirthdateUI, false, immediate: false);
        }

        OnBirthdateClosed.Invoke();
    }

    public void ActivateBirthdate(bool active)
    {
        EnsureCreated();
        if (IsBirthdateShowing != active)
        {
            IsBirthdateShowing = active;
            UIUtilities.EnableUI(BirthdateUI, active, immediate: false);
        }
    }

    public void ShowInstructions()
    {
        EnsureCreated();
        Log.Info(InstructionLog + "ShowInstructions");
        if (!IsInstructionsShowing)
        {
            ActivateInstructions(true);
        }

        OnInstructionsOpened.Invoke();
    }

    public void HideInstructions()
    {
        EnsureCreated();
        Log.Info(InstructionLog + "HideInstructions");
        ActivateInstructions(false);
        OnInstructionsClosed.Invoke();
    }

    /// <summary>
    /// Shows or hides the instruction cards and their overlay. Shown cards with a time-out of their
    /// own take the configured one instead; untimed cards stay untimed, and inactive ones are left alone.
    /// </summary>
    public void ActivateInstructions(bool active)
    {
        EnsureCreated();
        IsInstructionsShowing = active;
        _shownInstructions.Clear();
        _timedInstructions = active;
        foreach (var card in _instructions)
        {
            if (card is null || card.IsDestroyed)
            {
                continue;
            }

            if (active)
            {
                if (card.ShowDuration > 0f)
                {
                    card.ShowDuration = _instructionsTimeout;
                }
                else
                {
                    _timedInstructions = false;
                }

                if (IsShowable(card))
                {
                    card.Show();
                    _shownInstructions.Add(card);
                }
            }
            else
            {
                card.Hide();
            }
        }

        _timedInstructions &= _shownInstructions.Count > 0;
        UIUtilities.EnableUI(InstructionsUI, active, immediate: false);
    }

    public void ShowWorkingUI()
    {
        EnsureCreated();
        Log.Info("ShowWorkingUI");
        ActivateWorkingUI(true);
        OnWorkingUIOpened.Invoke();
    }

    public void HideWorkingUI()
    {
        EnsureCreated();
        Log.Info("HideWorkingUI");
        ActivateWorkingUI(false);
        OnWorkingUIClosed.Invoke();
    }

    public void ActivateWorkingUI(bool active)
    {
        EnsureCreated();
        if (IsWorkingShowing == active)
        {
            return;
        }

        IsWorkingShowing = active;
        UIUtilities.EnableUI(WorkingUI, active, immediate: false);
        if (WorkingProgressBar is { IsDestroyed: false } bar && bar.ProgressBarGO is { } barObject)
        {
            barObject.SetActive(_showWorkingProgressBar);
        }
    }

    public void SetWorkingText(string value) => WorkingProgressBar?.Set(ProgressBarTextMode.ShowTextOnly, value);

    public void SetWorkingTextMode(ProgressBarTextMode textMode, string text) => WorkingProgressBar?.Set(textMode, text);

    public void SetWorkingProgress(float value) => WorkingProgressBar?.UpdateProgress(value);

    /// <summary>Clears the screen for the collection browser.</summary>
    public void ShowBrowser()
    {
        EnsureCreated();
        HideNavbarUI();
        HideBirthdate();
        HideInstructions();
        HideWorkingUI();
        HideStartupUI();
    }

    /// <summary>A tap counter reached its count.</summary>
    public void TriggerTapCount() => OnTapCountReached.Invoke();

    protected override void Start() => EnsureCreated();

    protected override void Update()
    {
        if (World.Input.GetKeyDown(Key.Escape))
        {
            HandleBackKey();
        }

        // Timed cards hide themselves; once all of those shown have, the overlay closes with them.
        if (IsInstructionsShowing && _timedInstructions && AllShownInstructionsHidden())
        {
            Log.Info("[AppUIController] The instructions timed out");
            HideInstructions();
        }
    }

    private void HandleBackKey()
    {
        if (IsInstructionsShowing)
        {
            _backKeyFrame = Time.FrameCount;
            HideInstructions();
        }
        else if (IsOnOboardingShowing)
        {
            _backKeyFrame = Time.FrameCount;
            DismissOnBoarding();
        }
    }

    /// <summary>
    /// A card is shown when it is active in the hierarchy. A card without a panel of its own is
    /// switched off when it hides (or times out): that one still counts as active, or it would
    /// never be seen again.
    /// </summary>
    private static bool IsShowable(InstructionsUI card) =>
        card.SceneObject.ActiveInHierarchy
        || (card is { EverShown: true, IsOn: false, SceneObject.ActiveSelf: false } && card.Transform.Parent is { SceneObject.ActiveInHierarchy: true });

    private bool AllShownInstructionsHidden()
    {
        foreach (var card in _shownInstructions)
        {
            if (!card.IsDestroyed && card.IsOn)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// What creation does, once, before anything else is asked of the controller: every instruction
    /// card under the controller's root is collected and hidden, the panels are hidden at once and
    /// the start-up screen is shown. The flags stay as they are.
    /// </summary>
    private void EnsureCreated()
    {
        if (_created)
        {
            return;
        }

        _created = true;
        var root = Transform.Root.SceneObject;
        _instructions.Clear();
        _instructions.AddRange(root.GetComponentsInChildren<InstructionsUI>(includeInactive: true));
        foreach (var card in _instructions)
        {
            card.Hide();

            // A card starts off as far as it knows; one with a panel of its own is put out of sight.
            if (card.GetComponent<PanelController>() is not null)
            {
                card.EnablePanel(false, playTransitions: false);
            }
        }

        UIUtilities.EnableUI(NavbarUI, false, immediate: true);
        UIUtilities.EnableUI(InstructionsUI, false, immediate: true);
        UIUtilities.EnableUI(OnBoardingUI, false, immediate: true);
        UIUtilities.EnableUI(BirthdateUI, false, immediate: true);
        UIUtilities.EnableUI(WorkingUI, false, immediate: true);
        UIUtilities.EnableUI(StartupUI, true, immediate: true);
    }

    private string StageText(string key, string fallback) => World.Application.Preferences.GetString(key, fallback);
}
