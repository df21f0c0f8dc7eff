/*
 * Runs the start, update and late update calls of registered components and reports what they
 * throw to the engine, so one failure does not stop the rest. Each component stores its own index
 * into the update lists, which lets Unregister blank its entry without a search. Both update
 * passes skip components that have not started, so RunStarts must come first for a new component
 * to update in the same frame.
 */
namespace Velmo.Engine;

/// <summary>
/// The per-frame lists of enabled components: pending starts, updates and late updates. Removal during a pass
/// leaves a hole that is compacted afterwards, so passes never allocate and never skip or repeat a component.
/// </summary>
internal sealed class ComponentLoop
{
    private readonly GameEngine _engine;
    private readonly List<Component?> _updates = new(1024);
    private readonly List<Component?> _lateUpdates = new(256);
    private readonly List<Component> _pendingStarts = new(256);
    private bool _updatesHaveHoles;
    private bool _lateHaveHoles;

    public ComponentLoop(GameEngine engine) => _engine = engine;

    /// <summary>
    /// Includes holes not yet compacted, so it can exceed the number of live components.
    /// </summary>
    public int UpdateCount => _updates.Count;

    /// <summary>
    /// A slot of -1 means not listed, which prevents double entries. Pending starts have no such
    /// check; RunStarts filters duplicates through Started.
    /// </summary>
    public void Register(Component component, bool needsStart, bool update, bool lateUpdate)
    {
        if (needsStart)
        {
            _pendingStarts.Add(component);
        }
        if (update && component.UpdateSlot < 0)
        {
            component.UpdateSlot = _updates.Count;
            _updates.Add(component);
        }
        if (lateUpdate && component.LateUpdateSlot < 0)
        {
            component.LateUpdateSlot = _lateUpdates.Count;
            _lateUpdates.Add(component);
        }
    }

    /// <summary>
    /// Pending starts are left in place, since RunStarts passes over components that are no longer
    /// active and enabled.
    /// </summary>
    public void Unregister(Component component)
    {
        if (component.UpdateSlot >= 0)
        {
            _updates[component.UpdateSlot] = null;
            component.UpdateSlot = -1;
            _updatesHaveHoles = true;
        }
        if (component.LateUpdateSlot >= 0)
        {
            _lateUpdates[component.LateUpdateSlot] = null;
            component.LateUpdateSlot = -1;
            _lateHaveHoles = true;
        }
    }

    public void RunStarts()
    {
        if (_pendingStarts.Count == 0)
        {
            return;
        }
        // The count is fixed up front, so starts queued by a Start call wait for the next run.
        var count = _pendingStarts.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _pendingStarts[i];
            // A component skipped here for being disabled is dropped from the queue, but enabling
            // it again requeues it because Started is still false.
            if (!c.Started && c.IsActiveAndEnabled)
            {
                try
                {
                    c.InvokeStart();
                }
                catch (Exception ex)
                {
                    _engine.ReportUnobserved(ex);
                }
            }
        }
        // Removes just the entries visited, keeping those appended meanwhile.
        _pendingStarts.RemoveRange(0, count);
    }

    public void RunUpdates()
    {
        // Components added during the pass lie beyond this count and first update in the next one.
        var count = _updates.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updates[i];
            if (c is null || !c.Started)
            {
                continue;
            }
            try
            {
                c.InvokeUpdate();
            }
            catch (Exception ex)
            {
                _engine.ReportUnobserved(ex);
            }
        }
        // Compacting waits until the loop ends because moving entries earlier would shift indexes
        // still to be visited.
        if (_updatesHaveHoles)
        {
            Compact(_updates, late: false);
            _updatesHaveHoles = false;
        }
    }

    public void RunLateUpdates()
    {
        var count = _lateUpdates.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _lateUpdates[i];
            if (c is null || !c.Started)
            {
                continue;
            }
            try
            {
                c.InvokeLateUpdate();
            }
            catch (Exception ex)
            {
                _engine.ReportUnobserved(ex);
            }
        }
        if (_lateHaveHoles)
        {
            Compact(_lateUpdates, late: true);
            _lateHaveHoles = false;
        }
    }

    /// <summary>
    /// Slides live entries down in order and rewrites their slots to match: [A, null, C] becomes
    /// [A, C], with C's slot going from 2 to 1. The flag must name the list passed, or the wrong
    /// slot is overwritten.
    /// </summary>
    private static void Compact(List<Component?> list, bool late)
    {
        var write = 0;
        for (var read = 0; read < list.Count; read++)
        {
            var c = list[read];
            if (c is null)
            {
                continue;
            }
            if (late)
            {
                c.LateUpdateSlot = write;
            }
            else
            {
                c.UpdateSlot = write;
            }
            list[write++] = c;
        }
        list.RemoveRange(write, list.Count - write);
    }
}
