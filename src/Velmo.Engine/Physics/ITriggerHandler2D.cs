namespace Velmo.Engine.Physics;

/// <summary>
/// Told when another collider starts or stops overlapping a trigger collider of its node (or its node's collider
/// overlaps another node's trigger). Components receive it whether or not they are enabled, so they can enable
/// themselves in response.
/// </summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other);

    void OnTriggerExit2D(Collider2D other);
}
