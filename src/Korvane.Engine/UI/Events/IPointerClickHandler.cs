namespace Korvane.Engine;

/// <summary>A press began and ended on this element without dragging beyond the threshold.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
