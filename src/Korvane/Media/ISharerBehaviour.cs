using Korvane.Engine;

namespace Korvane.Media;

/// <summary>The platform's share sheet; exactly one callback is called with the outcome.</summary>
public interface ISharerBehaviour
{
    void ShareImage(Texture2D picture, Action onSuccess, Action onFailed);

    void ShareVideo(string pathUrl, Action onSuccess, Action onFailed);
}
