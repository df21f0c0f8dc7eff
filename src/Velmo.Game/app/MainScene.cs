using Velmo.Engine;
using Velmo.User;

namespace Velmo.App;

/// <summary>
/// Makes the main scene from its layout file (content/layouts/Main/MainScreen.layout.json): the board background,
/// the three resource counters with the energy timer (gained resources fly to their icons), the sound toggle, the
/// play button with its "not enough energy" notice, the popups layer, the start-up blocker, the refill module and
/// the theme music.
/// </summary>
public static class MainScene
{
    public const string LayoutKey = "Main/MainScreen";
    public const string CanvasName = "MainCanvas";
    public const string PlayButtonName = "PlayButton";
    public const string GameContainerName = "GameContainer";
    public const string BackgroundName = "Background";
    public const string NoEnergyNoticeName = "NoEnergyNotice";
    public const string MuteToggleName = "MuteToggle";
    public const string EnergyTimerName = "EnergyTimer";
    public const string EnergyTimerAmountName = "EnergyTimerAmount";
    public const string EnergyTimerLeftName = "EnergyTimerLeft";
    public const string PopupsContainerName = "PopupsContainer";
    public const string FullScreenContainerName = "FullScreenContainer";
    public const string LootboxModuleName = "LootboxModule";
    public const string UnderResourceContainerName = "UnderResourceContainer";
    public const string MessengerNotificationName = "MessengerNotification";
    public const string DeckButtonName = "DeckButton";
    public const string BlockerName = "Blocker";
    public const string RefillModuleName = "RefillModule";
    public const string SettingsButtonName = "SettingsButton";

    /// <summary>The path of a resource's counter text, for example "MainCanvas/ResourceBar/CoinsCounter/Count".</summary>
    public static string CountName(ResourceType type) => $"{CanvasName}/ResourceBar/{type}Counter/Count";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.AddRoot(scene.Engine.Views.Instantiate(LayoutKey, null));
    }
}
