namespace Korvane.AR;

/// <summary>The camera operations of a camera controller; nothing implements it yet.</summary>
public interface ICameraController : IHardwareBehaviour
{
    bool IsSwitchingCameraDirection { get; }
}
