namespace Korvane.Engine;

/// <summary>The wheel turned with the pointer over this element or one of its children.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
