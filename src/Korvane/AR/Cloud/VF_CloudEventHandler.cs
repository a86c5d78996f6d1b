using Korvane.Engine;

namespace Korvane.AR.Cloud;

/// <summary>A place for the answers of cloud recognition on a scene object; it does nothing yet.</summary>
public sealed class VF_CloudEventHandler : Component
{
}
