/*
 * Logs pointer events as text, so that a test can compare both which events arrived and in what
 * order. Each handler passes a short word to Note, which puts the component's name in front and
 * appends it to Log.
 */
namespace Korvane.Engine.Tests.UI;

/// <summary>Writes down every pointer event it gets, as "name:event".</summary>
public sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IPointerEnterHandler, IPointerExitHandler, IScrollHandler
{
    public static List<string> Shared { get; } = [];

    /// <summary>
    /// Recorders write to the one static list unless given their own, so events from several
    /// objects interleave in order of arrival and stay until removed.
    /// </summary>
    public List<string> Log { get; set; } = Shared;

    public void OnPointerDown(PointerEventData eventData) => Note("down");

    public void OnPointerUp(PointerEventData eventData) => Note("up");

    public void OnPointerClick(PointerEventData eventData) => Note("click");

    public void OnBeginDrag(PointerEventData eventData) => Note("begin");

    public void OnDrag(PointerEventData eventData) => Note("drag");

    public void OnEndDrag(PointerEventData eventData) => Note("end");

    public void OnPointerEnter(PointerEventData eventData) => Note("enter");

    public void OnPointerExit(PointerEventData eventData) => Note("exit");

    public void OnScroll(PointerEventData eventData) => Note($"scroll {eventData.ScrollDelta.Y}");

    private void Note(string what) => Log.Add($"{Name}:{what}");
}
