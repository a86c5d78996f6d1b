using Korvane.Engine;

namespace Korvane.Content;

/// <summary>
/// A component inside content that needs to know which camera draws it (for taps and
/// camera-relative placement); the content cameras tell it when its augmentation is shown.
/// </summary>
public interface IContentCameraUser
{
    void SetContentCamera(Camera? camera);
}
