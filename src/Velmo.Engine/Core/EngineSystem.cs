using Velmo.Engine.Rendering;

namespace Velmo.Engine;

/// <summary>
/// A part of the engine that runs at fixed points of every frame (input, physics, layout, drawing). Systems run
/// in the order they were added.
/// </summary>
public abstract class EngineSystem
{
    protected EngineSystem(GameEngine engine) => Engine = engine;

    protected GameEngine Engine { get; }

    /// <summary>After the clock advanced, before components start and update (input dispatch).</summary>
    protected internal virtual void EarlyUpdate()
    {
    }

    /// <summary>After updates and frame waits, before late updates (physics triggers, animation).</summary>
    protected internal virtual void PreLateUpdate()
    {
    }

    /// <summary>After late updates (layout rebuilds).</summary>
    protected internal virtual void PostLateUpdate()
    {
    }

    /// <summary>Draws what the system owns.</summary>
    protected internal virtual void Draw(IRenderBackend backend)
    {
    }

    /// <summary>After drawing.</summary>
    protected internal virtual void EndOfFrame()
    {
    }
}
