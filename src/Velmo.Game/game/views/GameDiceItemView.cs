/*
 * Wraps one pooled section of the dice bar, which GameDiceView.Init sizes, labels and shows for
 * each range of the dice.
 */
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Engine.Views;

namespace Velmo.GameModule;

/// <summary>One section of the dice bar with its label.</summary>
public sealed class GameDiceItemView : Component
{
    [Bind("Label")]
    internal Text? _text;

    public void SetActive(bool active) => Node.SetActive(active);

    public void SetText(string text)
    {
        if (_text is not null)
        {
            _text.Value = text;
        }
    }

    public void SetWidth(float width, float height)
    {
        // Axis 0 sets the width and axis 1 the height.
        Transform.SetSizeWithCurrentAnchors(0, width);
        Transform.SetSizeWithCurrentAnchors(1, height);
    }
}
