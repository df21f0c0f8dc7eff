using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Engine.Views;

namespace Velmo.FortuneEventModule;

/// <summary>The progress line between two rungs: filled as far as the points have come from one to the next.</summary>
public sealed class FortuneEventLineView : Component
{
    [Bind("LineFiller")]
    internal Image? _filler;

    [Bind("Line")]
    internal Image? _line;

    [Bind("LineShadow")]
    internal Image? _shadow;

    public float FillAmount => _filler?.FillAmount ?? 0f;

    public void Init((Color C0, Color C1, Color C2, Color C3) colors)
    {
        if (_filler is not null)
        {
            _filler.Color = colors.C0;
        }
        if (_shadow is not null)
        {
            _shadow.Color = colors.C1;
        }
        if (_line is not null)
        {
            _line.Color = colors.C3;
        }
    }

    public void Fill(float value)
    {
        if (_filler is not null)
        {
            _filler.FillAmount = value;
        }
    }
}
