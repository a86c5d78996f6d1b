using Korvane.Engine;

namespace Korvane.Media;

/// <summary>The platform's gallery; exactly one callback is called with the outcome. A null or empty album saves outside any album.</summary>
public interface IGalleryBehaviour
{
    void SaveImage(Texture2D picture, Action onSuccess, Action onFailed, string? albumName);

    void SaveVideo(string videoURL, Action onSuccess, Action onFailed, string? albumName);
}
