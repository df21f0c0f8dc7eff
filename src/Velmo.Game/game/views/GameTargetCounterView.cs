/*
 * Fills the level strip in one call: the boss level, the current level and its two neighbours,
 * with the left neighbour and its arrow hidden when there is no earlier level. The texts and the
 * arrow must be bound before SetValue runs.
 */
using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Layout;
using Velmo.Engine.Views;

namespace Velmo.GameModule;

/// <summary>The level strip over the enemy: the last, current and next level, and the next boss's level.</summary>
public sealed class GameTargetCounterView : Component
{
    [Bind("LevelLeft")]
    internal Text? _levelLeftText;

    [Bind("LevelCenter")]
    internal Text? _levelCenterText;

    [Bind("LevelRight")]
    internal Text? _levelRightText;

    [Bind("LevelTarget")]
    internal Text? _levelTargetText;

    [Bind("ArrowLeft")]
    internal Node? _arrowLeft;

    public void SetValue(int currentLvl, int bossLvl)
    {
        _levelTargetText!.Value = bossLvl.ToString(CultureInfo.InvariantCulture);
        LayoutRebuilder.ForceRebuildLayoutImmediate(_levelTargetText.Transform);
        LayoutRebuilder.MarkLayoutForRebuild(_levelTargetText.Transform);
        _levelCenterText!.Value = currentLvl.ToString(CultureInfo.InvariantCulture);
        _levelRightText!.Value = (currentLvl + 1).ToString(CultureInfo.InvariantCulture);
        _levelLeftText!.Value = (currentLvl - 1).ToString(CultureInfo.InvariantCulture);
        // Levels count from 1: at level 1 the left text would read 0, so it and the arrow are
        // switched off; at level 2 both show, with 1.
        var left = currentLvl - 1 >= 1;
        _levelLeftText.Node.SetActive(left);
        _arrowLeft!.SetActive(left);
    }
}
