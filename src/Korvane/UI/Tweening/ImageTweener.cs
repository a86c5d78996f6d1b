using Korvane.Engine;

namespace Korvane.UI;

/// <summary>Tweens an image's alpha.</summary>
public sealed class ImageTweener : GraphicTweener<Image>
{
}
