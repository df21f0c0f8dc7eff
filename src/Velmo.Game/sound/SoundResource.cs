/*
 * Names the sounds that SoundResourcesData looks up: the first record whose ResourceID equals the
 * requested value supplies the clip, channel and limits, and a record that sets no ResourceID
 * counts as MainTheme, the value 0.
 */
namespace Velmo.Sound;

/// <summary>Every sound of the game, played by name.</summary>
public enum SoundResource
{
    MainTheme = 0,
    ButtonClick = 1,
    TeleportComplete = 2,
    BuildingLevelUp = 3,
    ChatWithGirlSpecial = 4,
    ChatWithGirlUsual = 5,
    ChestIdle = 6,
    ChestOpenCard = 7,
    Coins4Mission = 8,
    Crystals4Mission = 9,
    Diamonds4Mission = 10,
    GirlLevelUp = 11,
    GirlPopUp = 12,
    GirlUpgrade = 13,
    QuestComplete = 14,
    QuestMakeButton = 15,
    AttackBase = 16,
    AttackGirl = 17,
    Step = 18,
    DiceTick = 19,
    DiceStop = 20,
    DiceResult = 21,
    BonusTile = 22,
    BossArrival = 23,
    BossDefeat = 24,
    PopupOpen = 25,
    PurchaseComplete = 26,
    BossTheme = 27,
}
