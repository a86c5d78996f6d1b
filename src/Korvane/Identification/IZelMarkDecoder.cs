using Korvane.AR;

namespace Korvane.Identification;

/// <summary>The colour-mark decoder as the AR manager reaches it: set up from the settings, started on every found target.</summary>
public interface IZelMarkDecoder
{
    float SearchingZelMarkTimeout { get; set; }

    void Decode(TargetBehaviour target);
}
