namespace Korvane.Engine;

/// <summary>A press began on the element or one of its children.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
