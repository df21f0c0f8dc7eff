namespace Velmo.Engine.Animation;

/// <summary>A key of a curve: a value at a time, with the slopes on its left (in) and right (out) side.</summary>
/// <remarks>An infinite tangent makes the segment it touches a step: the value holds until the next key.</remarks>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
