namespace Velmo.LootboxModule;

/// <summary>
/// The roster and the resources that lootboxes, the shop and fortune events grant into. The main scene sets them
/// once the girl and resource managers have started; tests set fakes.
/// </summary>
public static class RewardServices
{
    private static IRewardRoster? _roster;
    private static IRewardWallet? _wallet;

    public static IRewardRoster Roster
    {
        get => _roster ?? throw new InvalidOperationException("RewardServices.Roster is not set: the girl roster has not started");
        set => _roster = value;
    }

    public static IRewardWallet Wallet
    {
        get => _wallet ?? throw new InvalidOperationException("RewardServices.Wallet is not set: the player's resources have not started");
        set => _wallet = value;
    }

    /// <summary>The game's own roster and wallet, where none is set yet.</summary>
    public static void UseGameServices(Func<IRewardRoster> roster, Func<IRewardWallet> wallet)
    {
        ArgumentNullException.ThrowIfNull(roster);
        ArgumentNullException.ThrowIfNull(wallet);
        _roster ??= roster();
        _wallet ??= wallet();
    }

    internal static void Reset()
    {
        _roster = null;
        _wallet = null;
    }
}
