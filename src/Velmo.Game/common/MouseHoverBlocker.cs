using Velmo.Engine;
using Velmo.Engine.Input;

namespace Velmo.Common;

/// <summary>
/// While the pointer is over this element, physics queries stop hitting trigger colliders (so a board piece under
/// a panel does not react); they hit them again when the pointer leaves or the element goes away.
/// </summary>
public sealed class MouseHoverBlocker : Component, IPointerEnterHandler, IPointerExitHandler
{
    private bool _blocking;

    public void OnPointerEnter(PointerEventData eventData)
    {
        Engine.Physics.QueriesHitTriggers = false;
        _blocking = true;
    }

    public void OnPointerExit(PointerEventData eventData) => Release();

    // A panel hidden under the pointer gets no exit; without this, triggers would stay blocked for good.
    protected override void OnDisable() => Release();

    private void Release()
    {
        if (!_blocking)
        {
            return;
        }
        _blocking = false;
        Engine.Physics.QueriesHitTriggers = true;
    }
}
