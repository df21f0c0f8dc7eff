using Velmo.Engine;
using Velmo.Engine.Physics;

namespace Velmo.Common;

/// <summary>Keeps the colliders that are inside its node's trigger right now, in the order they entered.</summary>
public sealed class Trigger2DHandler : Component, ITriggerHandler2D
{
    private readonly List<Collider2D> _colliders = [];

    /// <summary>The live list: it changes as colliders enter and leave.</summary>
    public List<Collider2D> GetCollidersInTrigger() => _colliders;

    public void OnTriggerEnter2D(Collider2D other) => _colliders.Add(other);

    public void OnTriggerExit2D(Collider2D other) => _colliders.Remove(other);
}
