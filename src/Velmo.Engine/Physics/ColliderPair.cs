/*
 * Sorts two colliders by Id so that PhysicsSystem can match a pair between steps by set lookup,
 * whichever order its loop met them in.
 */
namespace Velmo.Engine.Physics;

/// <summary>An unordered pair of colliders (the one registered first is <see cref="A"/>).</summary>
internal readonly struct ColliderPair : IEquatable<ColliderPair>
{
    public ColliderPair(Collider2D x, Collider2D y)
    {
        // Ids 7 and 3 give A = 3 and B = 7 from either argument order; Equals compares position by
        // position and relies on this.
        if (x.Id <= y.Id)
        {
            A = x;
            B = y;
        }
        else
        {
            A = y;
            B = x;
        }
    }

    public Collider2D A { get; }

    public Collider2D B { get; }

    public bool Involves(Collider2D c) => ReferenceEquals(A, c) || ReferenceEquals(B, c);

    public bool Equals(ColliderPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

    public override bool Equals(object? obj) => obj is ColliderPair other && Equals(other);

    /// <summary>
    /// Register sets an Id only while it is 0, so the hash survives disabling and re-enabling a
    /// collider.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(A.Id, B.Id);
}
