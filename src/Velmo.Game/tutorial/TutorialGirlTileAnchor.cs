using Velmo.Configuration;
using Velmo.Engine;
using Velmo.Engine.Views;
using Velmo.GameModule;

namespace Velmo.TutorialModule;

/// <summary>
/// Keeps a tutorial anchor on a girl's tile of the board: the tile of the girl named, else the first girl's tile.
/// Girls change tiles (the deck, a reshuffle), so the anchor moves with them until the tutorial is over.
/// </summary>
public sealed class TutorialGirlTileAnchor : Component
{
    [Bind(".")]
    internal GamePanelView? _board;

    /// <summary>The anchor's id.</summary>
    [Setting]
    internal string _id = "7";

    /// <summary>The girl whose tile is preferred.</summary>
    [Setting]
    internal string _girlType = "scarlett";

    private Node? _marked;

    public Node? Marked => _marked;

    protected override void LateUpdate()
    {
        if (!TutorialManager.IsReady || _board is not { IsReady: true } board)
        {
            return;
        }
        if (TutorialManager.IsCompletedTutorial)
        {
            Unmark();
            Enabled = false;
            return;
        }
        Node? found = null;
        var tiles = board.Tiles;
        for (var i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            if (tile.TileType != TileType.Girl)
            {
                continue;
            }
            if (string.Equals(tile.GirlType, _girlType, StringComparison.OrdinalIgnoreCase))
            {
                found = tile.Node;
                break;
            }
            found ??= tile.Node;
        }
        if (ReferenceEquals(found, _marked))
        {
            return;
        }
        Unmark();
        if (found is not null)
        {
            TutorialManager.RegisterPoint(_id, found);
            _marked = found;
        }
    }

    private void Unmark()
    {
        if (_marked is not null)
        {
            TutorialManager.UnregisterPoint(_id, _marked);
            _marked = null;
        }
    }

    protected override void OnDestroy() => Unmark();
}
