namespace Korvane.Engine;

/// <summary>The pointer of a drag of this element moved.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
