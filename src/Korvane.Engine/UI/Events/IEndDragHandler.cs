namespace Korvane.Engine;

/// <summary>The pointer of a drag of this element was released.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
