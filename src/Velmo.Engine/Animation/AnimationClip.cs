using Velmo.Engine.UI;

namespace Velmo.Engine.Animation;

/// <summary>
/// A timeline of curves that drive properties of a node and its descendants. Its length is the one given, or the
/// time of the last key of its curves when none was given.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationBinding> _bindings = [];
    private float _length;

    /// <param name="name">The clip's name.</param>
    /// <param name="length">Seconds; 0 takes the last key time of the curves.</param>
    /// <param name="loop">Whether states playing the clip repeat it.</param>
    public AnimationClip(string name, float length = 0f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        _length = Math.Max(0f, length);
        Loop = loop;
    }

    public string Name { get; }

    public bool Loop { get; set; }

    /// <summary>Duration in seconds.</summary>
    public float Length
    {
        get
        {
            if (_length > 0f)
            {
                return _length;
            }
            var end = 0f;
            for (var i = 0; i < _bindings.Count; i++)
            {
                end = Math.Max(end, _bindings[i].Curve.EndTime);
            }
            return end;
        }
        set => _length = Math.Max(0f, value);
    }

    public IReadOnlyList<AnimationBinding> Bindings => _bindings;

    /// <summary>Adds (or replaces) the curve driving a property of the node at <paramref name="path"/>; returns the clip.</summary>
    public AnimationClip SetCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        var binding = new AnimationBinding(path, property, curve);
        for (var i = 0; i < _bindings.Count; i++)
        {
            if (_bindings[i].Path == path && _bindings[i].Property == property)
            {
                _bindings[i] = binding;
                return this;
            }
        }
        _bindings.Add(binding);
        return this;
    }

    /// <summary>Applies the clip at a time (seconds, not wrapped) to a node tree. Paths that find no node are skipped.</summary>
    public void SampleAnimation(Node root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        for (var i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            var node = b.Path.Length == 0 ? root : root.Find(b.Path);
            if (node is not null)
            {
                Apply(node, null, null, b.Property, b.Curve.Evaluate(time));
            }
        }
    }

    /// <summary>Writes one property value; the component arguments are the node's cached ones when the caller has them.</summary>
    internal static void Apply(Node node, CanvasGroup? group, Graphic? graphic, AnimatedProperty property, float value)
    {
        var t = node.Transform;
        switch (property)
        {
            case AnimatedProperty.AnchoredPositionX:
                t.AnchoredPosition = t.AnchoredPosition with { X = value };
                break;
            case AnimatedProperty.AnchoredPositionY:
                t.AnchoredPosition = t.AnchoredPosition with { Y = value };
                break;
            case AnimatedProperty.LocalScaleX:
                t.LocalScale = t.LocalScale with { X = value };
                break;
            case AnimatedProperty.LocalScaleY:
                t.LocalScale = t.LocalScale with { Y = value };
                break;
            case AnimatedProperty.RotationZ:
                t.LocalEulerAngles = t.LocalEulerAngles with { Z = value };
                break;
            case AnimatedProperty.CanvasGroupAlpha:
                group ??= node.GetComponent<CanvasGroup>();
                if (group is not null)
                {
                    group.Alpha = value;
                }
                break;
            case AnimatedProperty.Active:
                node.SetActive(value >= 0.5f);
                break;
            default:
                graphic ??= node.GetComponent<Graphic>();
                if (graphic is not null)
                {
                    var c = graphic.Color;
                    graphic.Color = property switch
                    {
                        AnimatedProperty.GraphicColorA => c with { A = value },
                        AnimatedProperty.GraphicColorR => c with { R = value },
                        AnimatedProperty.GraphicColorG => c with { G = value },
                        _ => c with { B = value },
                    };
                }
                break;
        }
    }
}
