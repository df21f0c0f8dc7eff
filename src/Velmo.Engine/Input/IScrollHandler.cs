namespace Velmo.Engine.Input;

/// <summary>Receives the scroll wheel turned over its node (or a child without its own handler).</summary>
public interface IScrollHandler
{
    /// <summary><see cref="PointerEventData.ScrollDelta"/> holds the wheel notches, positive away from the user.</summary>
    void OnScroll(PointerEventData eventData);
}
