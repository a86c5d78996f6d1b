using Korvane.AR;

namespace Korvane.Tests.AR;

/// <summary>Stands in for the image tracker's adapter and writes down what the controller forwards to it.</summary>
internal sealed class RecordingImageTracker : IImageTracker
{
    public List<string> Calls { get; } = [];

    public bool IsTrackerEnabled => true;

    public bool IsTrackerSupported => true;

    /// <summary>Puts a recorder behind the world's image tracker, where its adapter sits.</summary>
    public static RecordingImageTracker Attach()
    {
        var recorder = new RecordingImageTracker();
        ImageTracker.Instance.Behaviour = recorder;
        return recorder;
    }

    public void EnableTracker(bool enable) => Calls.Add($"enable {enable}");

    public void LoadTargets(TargetSetBehaviour targetSet) => Calls.Add($"load {targetSet.Data?.Id} {targetSet.CachedPath}");

    public void UnloadTargets(TargetSetBehaviour targetSet) => Calls.Add($"unload {targetSet.Data?.Id}");

    public void SetMaxTrackedTarget(int max) => Calls.Add($"max {max}");
}
