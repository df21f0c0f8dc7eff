namespace Velmo.Engine.Animation;

/// <summary>The kind of an animator parameter.</summary>
public enum AnimatorParameterType
{
    /// <summary>Set by <see cref="Animator.SetTrigger"/>, cleared when a transition uses it or by <see cref="Animator.ResetTrigger"/>.</summary>
    Trigger,
    Bool,
    Int,
    Float,
}
