using Korvane.Engine;

namespace Korvane.Loading;

/// <summary>
/// The progress of one load as a bar and a text, relayed through events; scene set-up binds its
/// operations to a loader's events. <see cref="Text"/> and <see cref="Value"/> are what the bar
/// shows (its text element, and the image fill and slider value); drawing them is the interface's.
/// </summary>
public sealed class ProgressBarControllerNew : Component
{
#pragma warning disable IDE1006 // settings and events keep the names scene set-up uses
    /// <summary>The bar's object: active exactly while a load runs.</summary>
    public SceneObject? progressGO { get; set; }

    public Event onStart { get; } = new();

    public Event onComplete { get; } = new();

    public Event<float> onTotalProgress { get; } = new();

    public Event<string> onError { get; } = new();
#pragma warning restore IDE1006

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
        progressGO?.SetActive(true);
        Text = text ?? string.Empty;
        onStart.Invoke();
    }

    public void CompleteLoading()
    {
        if (!IsRunning)
        {
            return;
        }

        progressGO?.SetActive(false);
        IsRunning = false;
        onComplete.Invoke();
    }

    public void SetProgress(float progress)
    {
        Value = progress;
        onTotalProgress.Invoke(progress);
    }

    public void SetError(string error)
    {
        CompleteLoading();
        Text = error ?? string.Empty;
        Value = 0f;
        onError.Invoke(error ?? string.Empty);
    }
}
