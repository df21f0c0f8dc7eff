namespace Velmo.Engine.Input;

/// <summary>
/// Told when the pointer goes down on a node whose drag this handler would receive, before any drag begins
/// (a scroll area stops its inertia here).
/// </summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
