/*
 * Shows or hides one panel with an optional progress bar and raises an event after each show or
 * hide request. ShowWorkingUI and HideWorkingUI go through ActivateWorkingUI, which keeps the flag
 * behind IsWorkingShowing; text and progress calls go straight to the bar and do nothing without
 * one.
 */
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>A "working" indicator on its own, with an optional progress bar, for scenes without the application interface.</summary>
public sealed class WorkingController : Component
{
    private bool _isWorkingShowing;

    public SceneObject? WorkingUI { get; set; }

    public ProgressBarController? ProgressBar { get; set; }

    public bool ShowProgressBar { get; set; }

    public Event OnWorkingUIOpened { get; } = new();

    public Event OnWorkingUIClosed { get; } = new();

    public bool IsWorkingShowing => _isWorkingShowing;

    public void ShowWorkingUI()
    {
        Log.Info("ShowWorkingUI");
        ActivateWorkingUI(true);
        OnWorkingUIOpened.Invoke();
    }

    public void HideWorkingUI()
    {
        Log.Info("HideWorkingUI");
        ActivateWorkingUI(false);
        OnWorkingUIClosed.Invoke();
    }

    public void ActivateWorkingUI(bool active)
    {
        // A repeated request leaves the panel and the bar untouched.
        if (active == _isWorkingShowing)
        {
            return;
        }

        _isWorkingShowing = active;
        UIUtilities.EnableUI(WorkingUI, active, immediate: false);
        // ShowProgressBar is read only here, so a change to it shows at the next real switch.
        if (ProgressBar is { IsDestroyed: false } bar && (bar.ProgressBarGO ?? bar.SceneObject) is { } barObject)
        {
            barObject.SetActive(ShowProgressBar);
        }
    }

    public void SetText(string value) => ProgressBar?.Set(ProgressBarTextMode.ShowTextOnly, value);

    public void SetTextMode(ProgressBarTextMode textMode, string text) => ProgressBar?.Set(textMode, text);

    public void SetProgress(float value) => ProgressBar?.UpdateProgress(value);

    /// <summary>
    /// Bypasses ActivateWorkingUI, whose check would return early while the flag is still false.
    /// </summary>
    protected override void Start() => UIUtilities.EnableUI(WorkingUI, false, immediate: true);
}
