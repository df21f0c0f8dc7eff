using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Layout;
using Velmo.Engine.Views;
using Velmo.GlobalModule;

namespace Velmo.Common;

/// <summary>
/// One line of a girl's upgrade information: the value at her level, and an arrow with the value at the next
/// level when promoting changes it.
/// </summary>
public sealed class UpgradeInfoPanelView : Component
{
    public const int MAX_LEVEL = 15;

    [Setting]
    internal InfoPanelType _type;

    [Bind("FromText", Optional = true)]
    internal Text? _fromText;

    [Bind("Arrow", Optional = true)]
    internal Node? _arrow;

    [Bind("ToText", Optional = true)]
    internal Text? _toText;

    /// <summary>The layout groups of the line, rebuilt once its values have changed; when none are set, those on its node and below.</summary>
    internal List<LayoutGroup> _layoutGroups = [];

    private IReadOnlyList<GirlLvlStaticData> _lvlsData = [];

    public InfoPanelType Type => _type;

    /// <summary>Fills the line from the girl's level table at her level; a level without a row reads as 0.</summary>
    public void FillInfo(IReadOnlyList<GirlLvlStaticData> girlLvlsStaticData, int level)
    {
        ArgumentNullException.ThrowIfNull(girlLvlsStaticData);
        _lvlsData = girlLvlsStaticData;
        var row = Row(level);
        var next = Row(level + 1);
        var belowMax = level < MAX_LEVEL;
        switch (_type)
        {
            case InfoPanelType.Photos:
                var photos = row.Dialogues;
                var nextPhotos = belowMax ? next.Dialogues : photos;
                // Only a gain is shown: above her top row the next level reads as 0 photos, which is no upgrade.
                Show(photos, nextPhotos, belowMax && nextPhotos > photos);
                break;
            case InfoPanelType.Attack:
                var attack = (int)row.Attack;
                var nextAttack = belowMax ? (int)next.Attack : attack;
                // Compared before truncation: a growth within the same whole number still shows the arrow.
                Show(attack, nextAttack, belowMax && next.Attack > row.Attack);
                break;
        }
        LayoutRebuild.NextFrame(this, _layoutGroups);
    }

    protected override void Awake()
    {
        if (_layoutGroups.Count == 0)
        {
            _layoutGroups = LayoutRebuild.GroupsUnder(Node);
        }
    }

    protected override void OnEnable() => LayoutRebuild.NextFrame(this, _layoutGroups);

    private GirlLvlStaticData Row(int level)
    {
        foreach (var row in _lvlsData)
        {
            if (row.Lvl == level)
            {
                return row;
            }
        }
        return new GirlLvlStaticData();
    }

    private void Show(int from, int to, bool grows)
    {
        if (_fromText is not null)
        {
            _fromText.Value = from.ToString(CultureInfo.InvariantCulture);
        }
        _arrow?.SetActive(grows);
        if (_toText is not null)
        {
            _toText.Value = grows ? to.ToString(CultureInfo.InvariantCulture) : string.Empty;
            _toText.Node.SetActive(grows);
        }
    }
}
