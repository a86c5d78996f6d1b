using System.Globalization;
using Korvane.Core;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.UI;

/// <summary>
/// Shows the progress of a set of requests, or of values given to it, on a fill image, a slider
/// and a text, and raises events as it starts, moves and completes. Progress from requests is
/// weighted by their sizes; the items text counts the request being worked on ("1 of 3" while the
/// first runs) and a finished bar reads "3 of 3". The owner relays each request's progress,
/// completion and failure (<see cref="OnProgress"/>, <see cref="OnComplete"/>,
/// <see cref="OnFailed"/>); once every request has ended the bar stops, or stays up when one failed.
/// </summary>
public sealed class ProgressBarController : BaseController
{
    private readonly List<IRequest> _requests = [];
    private int _completeRequests;
    private int _totalRequests;
    private double _lastTimeProgressWasUpdated;

    /// <summary>The bar's object, shown while the bar runs.</summary>
    public SceneObject? ProgressBarGO { get; set; }

    /// <summary>A filled image whose fill amount shows the progress.</summary>
    public Image? ImageElement { get; set; }

    /// <summary>A slider whose normalised value shows the progress.</summary>
    public Slider? SliderElement { get; set; }

    public Text? TextElement { get; set; }

    public Event OnBarStarted { get; } = new();

    public Event OnBarComplete { get; } = new();

    public Event<float> OnBarProgress { get; } = new();

    /// <summary>Ease towards each new value instead of jumping to it.</summary>
    public bool SmoothProgress { get; set; }

    /// <summary>How fast a smooth bar closes in on its value (share per second).</summary>
    public float Damping { get; set; } = 5f;

    public ProgressBarTextMode TextMode { get; set; } = ProgressBarTextMode.ShowPercentageProgress;

    public string Text { get; set; } = string.Empty;

    public bool IsRunning { get; private set; }

    /// <summary>The value shown, 0–1.</summary>
    public float TotalProgress { get; private set; }

    /// <summary>The text the bar shows (also when it has no text element).</summary>
    public string DisplayText { get; private set; } = string.Empty;

    public int CompleteRequests => _completeRequests;

    public int TotalRequests => _requests.Count;

    /// <summary>Requests not done yet.</summary>
    public int QueuedRequests => _requests.Count(static r => !r.IsDone);

    /// <summary>Requests transferring now.</summary>
    public int ActiveRequests => _requests.Count(static r => r.IsRequesting);

    /// <summary>Sets what the text shows and shows the progress of the requests again.</summary>
    public void Set(ProgressBarTextMode textMode, string? text)
    {
        TextMode = textMode;
        Text = text ?? string.Empty;
        CalculateProgressFromRequests();
    }

    public void AddRequest(IRequest? request)
    {
        if (request is null)
        {
            return;
        }

        _requests.Add(request);
        if (!IsRunning)
        {
            StartProgressBar();
        }
        else
        {
            // One more request changes both the share done and the count.
            CalculateProgressFromRequests();
        }
    }

    public void AddRequests(IEnumerable<IRequest>? requests)
    {
        if (requests is null)
        {
            return;
        }

        foreach (var request in requests)
        {
            AddRequest(request);
        }
    }

    public void RemoveRequest(IRequest? request)
    {
        if (request is null || !_requests.Remove(request))
        {
            Log.Error("[ProgressBar] RemoveRequest. Request not in list.");
            return;
        }

        if (_requests.Count == 0)
        {
            StopProgressBar();
        }
    }

    public void StartProgressBar()
    {
        IsRunning = true;
        CalculateProgressFromRequests();
        UIUtilities.EnableUI(ProgressBarGO, true, immediate: false);
        OnBarStarted.Invoke();
    }

    public void StopProgressBar()
    {
        Log.Warning("[ProgressBar] Stop");
        IsRunning = false;
        TotalProgress = 0f;
        _requests.Clear();
        UIUtilities.EnableUI(ProgressBarGO, false, immediate: false);
        OnBarComplete.Invoke();
    }

    /// <summary>A request of the bar completed: when every one has ended, the bar stops.</summary>
    public void OnComplete(IRequest? request)
    {
        _ = request;
        CalculateProgressFromRequests();
        if (AllEnded())
        {
            StopProgressBar();
        }
    }

    /// <summary>A request of the bar failed: when every one has ended, the bar stays up showing where it got to.</summary>
    public void OnFailed(IRequest? request)
    {
        _ = request;
        CalculateProgressFromRequests();
        if (AllEnded())
        {
            StartProgressBar();
        }
    }

    public void OnProgress(float progress)
    {
        _ = progress;
        CalculateProgressFromRequests();
    }

    /// <summary>Shows a value with the items counts; the count of completed items never exceeds the total.</summary>
    public void UpdateProgress(float value, int complete, int total)
    {
        _totalRequests = Math.Max(total, 0);
        _completeRequests = Math.Clamp(complete, 0, _totalRequests);
        UpdateProgress(value);
    }

    public void UpdateProgress(float value)
    {
        value = float.IsNaN(value) ? 0f : value;
        if (SmoothProgress)
        {
            var since = (float)(World.Time.Elapsed - _lastTimeProgressWasUpdated);
            value = float.Lerp(TotalProgress, value, Math.Clamp(since * Damping, 0f, 1f));
        }

        TotalProgress = Math.Clamp(value, 0f, 1f);
        if (ImageElement is { IsDestroyed: false } image)
        {
            image.FillAmount = TotalProgress;
        }

        if (SliderElement is { IsDestroyed: false } slider)
        {
            slider.NormalizedValue = TotalProgress;
        }

        DisplayText = Format();
        if (TextElement is { IsDestroyed: false } text)
        {
            text.Content = DisplayText;
        }

        _lastTimeProgressWasUpdated = World.Time.Elapsed;
        OnBarProgress.Invoke(TotalProgress);
    }

    /// <summary>The size-weighted progress of the requests; the one being worked on counts as the current item.</summary>
    public void CalculateProgressFromRequests()
    {
        var size = 0f;
        var done = 0f;
        var complete = 0;
        foreach (var request in _requests)
        {
            size += request.Size;
            done += request.Progress * request.Size;
            if (request.IsDone)
            {
                complete++;
            }
        }

        _totalRequests = _requests.Count;
        _completeRequests = Math.Min(complete + 1, _totalRequests);
        UpdateProgress(size > 0f ? done / size : 0f);
    }

    private bool AllEnded() => _requests.TrueForAll(static r => r.IsDone || r.IsErrored);

    private string Format()
    {
        var c = CultureInfo.InvariantCulture;
        var hasText = !string.IsNullOrEmpty(Text);
        return TextMode switch
        {
            ProgressBarTextMode.ShowItemsProgress => hasText
                ? string.Format(c, "{0} {1} of {2}", Text, _completeRequests, _totalRequests)
                : string.Format(c, "{0} of {1}", _completeRequests, _totalRequests),
            ProgressBarTextMode.ShowPercentageProgress => hasText
                ? string.Format(c, "{0} {1}%", Text, (TotalProgress * 100f).ToString("#0", c))
                : string.Format(c, "{0}%", (TotalProgress * 100f).ToString("#0", c)),
            _ => Text,
        };
    }
}
