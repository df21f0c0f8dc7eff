namespace Velmo.Engine.Animation;

/// <summary>A parameter of an animator controller with the value a new animator starts with.</summary>
public readonly record struct AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f);
