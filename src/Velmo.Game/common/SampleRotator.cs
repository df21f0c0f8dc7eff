using System.Numerics;
using Velmo.Engine;

namespace Velmo.Common;

/// <summary>Spins its node: each frame adds the speed (degrees per second, per axis) times the frame time.</summary>
public sealed class SampleRotator : Component
{
    internal Vector3 _speed;

    protected override void Update() => Transform.LocalEulerAngles += _speed * Engine.Time.DeltaTime;
}
