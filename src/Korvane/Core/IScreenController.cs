namespace Korvane.Core;

/// <summary>Frame rate, resolution and sleep set-up.</summary>
public interface IScreenController
{
    void SetupController(int targetFrameRate, bool capResolution, int maxShortSideResolution, int sleepTimeout);
}
