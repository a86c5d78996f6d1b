using Korvane.Engine;

namespace Korvane.Media;

/// <summary>Tells when a seek slider is pressed and let go, so that playback holds while the user drags.</summary>
public sealed class SeekSliderEvents : Component, IPointerDownHandler, IPointerUpHandler
{
    public Event OnPressed { get; } = new();

    public Event OnReleased { get; } = new();

    /// <summary>Called with the slider's own handling of the press (every handler of the object hears it).</summary>
    public void OnPointerDown(PointerEventData eventData) => OnPressed.Invoke();

    public void OnPointerUp(PointerEventData eventData) => OnReleased.Invoke();
}
