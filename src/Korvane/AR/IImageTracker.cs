namespace Korvane.AR;

/// <summary>Image targets: a target set's targets become sought when it is enabled.</summary>
public interface IImageTracker : ITracker
{
    void LoadTargets(TargetSetBehaviour targetSet);

    void UnloadTargets(TargetSetBehaviour targetSet);

    void SetMaxTrackedTarget(int max);
}
