/*
 * Names the sounds callers pass to SoundManager, which finds clip and channel by comparing these
 * values with each table record's ResourceID, so both must agree.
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
}
