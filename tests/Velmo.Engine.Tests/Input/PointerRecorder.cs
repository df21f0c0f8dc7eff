/*
 * Turns pointer callbacks into text lines, so a test can compare the order of events across
 * several nodes with one list.
 */
using Velmo.Engine.Input;

namespace Velmo.Engine.Tests.Input;

/// <summary>Records the pointer events its node receives into a shared log, as "name:event".</summary>
internal sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Starts as a private list; assign the same list to several recorders to get one common
    /// sequence.
    /// </summary>
    public List<string> Log { get; set; } = [];

    public void OnPointerDown(PointerEventData eventData) => Log.Add($"{Node.Name}:down");

    public void OnPointerUp(PointerEventData eventData) => Log.Add($"{Node.Name}:up");

    public void OnPointerClick(PointerEventData eventData) => Log.Add($"{Node.Name}:click");

    public void OnPointerEnter(PointerEventData eventData) => Log.Add($"{Node.Name}:enter");

    public void OnPointerExit(PointerEventData eventData) => Log.Add($"{Node.Name}:exit");
}
