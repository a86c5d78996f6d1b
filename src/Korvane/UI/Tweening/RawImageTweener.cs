using Korvane.Engine;

namespace Korvane.UI;

/// <summary>Tweens a raw image's alpha.</summary>
public sealed class RawImageTweener : GraphicTweener<RawImage>
{
}
