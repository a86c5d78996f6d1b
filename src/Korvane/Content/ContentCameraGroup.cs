using Korvane.Engine;

namespace Korvane.Content;

/// <summary>One camera of the content camera pool: the render layer it draws, its camera and the augmentation it shows.</summary>
public sealed class ContentCameraGroup
{
    public int Layer { get; set; }

    public Camera? ContentCamera { get; set; }

    public AugmentationBehaviour? Content { get; set; }

    public ContentCameraController? Controller { get; set; }
}
