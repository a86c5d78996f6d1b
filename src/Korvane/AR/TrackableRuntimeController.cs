using Korvane.Engine;

namespace Korvane.AR;

/// <summary>Lets content change the smoothing of the trackable it hangs on.</summary>
public class TrackableRuntimeController : Component
{
    public TrackableBehaviour? Trackable
    {
        get => throw new NotImplementedException();
        set => throw new NotImplementedException();
    }

    public void SetSmoothing(string value) => throw new NotImplementedException();

    public void SetSmoothing(float value) => throw new NotImplementedException();
}
