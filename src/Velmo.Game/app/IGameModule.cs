using Velmo.Configuration;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.GirlModule.CardDeckModule;
using Velmo.Refill;

namespace Velmo.App;

/// <summary>The board: moves, targets and the girls standing on it.</summary>
public interface IGameModule : IDisposable
{
    /// <summary>The current enemy or boss was destroyed.</summary>
    event Action<EnemyData>? OnTargetDestroy;

    /// <summary>The target took damage (damage, heals left, whether a girl's attack dealt it).</summary>
    event Action<int, int, bool>? OnTargetDamage;

    /// <summary>A girl's tile was tapped; the argument is her girl type.</summary>
    event Action<string>? OnTileClick;

    /// <summary>A bonus tile granted a resource.</summary>
    event Action<RefillResource, int>? OnTileBonusGet;

    /// <summary>Builds the board panel.</summary>
    Task Init(Node container, Image backgroundImage, Button startButton);

    /// <summary>Plays one move; the caller has already paid its energy.</summary>
    Task StartMove(Button button);

    /// <summary>Sets up the next target.</summary>
    Task StartNewGame();

    /// <summary>Hides the destroyed target.</summary>
    Task HideTarget();

    /// <summary>The girls now in the deck.</summary>
    void UpdateBoardData(List<CardDeckData> usingGirls);
}
