using Korvane.Engine;

namespace Korvane.Media;

/// <summary>Tells when a seek slider is pressed and let go, so that playback holds while the user drags.</summary>
public sealed class SeekSliderEvents : Component, IPointerDownHandler, IPointerUpHandler
{
    public Event OnPressed { get; } = new();

    public Event OnReleased { get; } = new();

    public void OnPointerDown(PointerEventData eventData)
    {
        OnPressed.Invoke();

        // The slider under this object still moves its handle to the press.
        SceneObject.GetComponent<Slider>()?.OnPointerDown(eventData);
    }

    public void OnPointerUp(PointerEventData eventData) => OnReleased.Invoke();
}
