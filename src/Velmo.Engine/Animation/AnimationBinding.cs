namespace Velmo.Engine.Animation;

/// <summary>One curve of a clip: the node it drives (a path of child names from the animated node, empty for itself) and the property.</summary>
public sealed class AnimationBinding
{
    public AnimationBinding(string path, AnimatedProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(curve);
        Path = path;
        Property = property;
        Curve = curve;
    }

    /// <summary>Child names joined by '/', relative to the animated node; empty for the node itself.</summary>
    public string Path { get; }

    public AnimatedProperty Property { get; }

    public AnimationCurve Curve { get; }
}
