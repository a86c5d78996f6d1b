using Korvane.Engine;

namespace Korvane.Loading;

/// <summary>
/// The progress of one load as a bar and a text, relayed through events; scene set-up binds its
/// operations to a loader's events. <see cref="Text"/> and <see cref="Value"/> are what the bar
/// shows (its text element, and the image fill and slider value); drawing them is the interface's.
/// </summary>
public sealed class ProgressBarControllerNew : Component
{
    /// <summary>The bar's object: active exactly while a load runs.</summary>
    public SceneObject? ProgressGO { get; set; }

    public Event OnStart { get; } = new();

    public Event OnComplete { get; } = new();

    public Event<float> OnTotalProgress { get; } = new();

    public Event<string> OnError { get; } = new();

    public bool IsRunning { get; private set; }

    /// <summary>The load's title, or the error.</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>The bar's fill, 0 to 1.</summary>
    public float Value { get; private set; }

    public void StartLoading(string text)
    {
        if (IsRunning)
        {
            return;
        }

        IsRunning = true;
        ProgressGO?.SetActive(true);
        Text = text ?? string.Empty;
        OnStart.Invoke();
    }

    public void CompleteLoading()
    {
        if (!IsRunning)
        {
            return;
        }

        ProgressGO?.SetActive(false);
        IsRunning = false;
        OnComplete.Invoke();
    }

    public void SetProgress(float progress)
    {
        Value = progress;
        OnTotalProgress.Invoke(progress);
    }

    public void SetError(string error)
    {
        CompleteLoading();
        Text = error ?? string.Empty;
        Value = 0f;
        OnError.Invoke(error ?? string.Empty);
    }
}
