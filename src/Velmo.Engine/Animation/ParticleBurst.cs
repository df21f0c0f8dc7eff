namespace Velmo.Engine.Animation;

/// <summary>A number of particles emitted at once at a time of the effect's cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
