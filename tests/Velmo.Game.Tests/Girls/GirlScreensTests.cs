using Velmo.App;
using Velmo.Configuration;
using Velmo.Game.Tests.App;
using Velmo.GirlModule;
using Velmo.GirlModule.CardDeckModule;
using Velmo.GirlModule.GalleryModule;
using Velmo.User;
using static Velmo.Game.Tests.Girls.GirlScene;

namespace Velmo.Game.Tests.Girls;

/// <summary>The girls' screens as the main scene puts them together: the gallery in the hub, the card info, the deck on the board.</summary>
[Collection(BootCollection.Name)]
public sealed class GirlScreensTests
{
    private const string Scarlett = "Scarlett";

    [Fact]
    public async Task The_hub_has_the_gallery_page_with_a_tile_for_every_unlocked_photo_and_a_new_photo_joins_it_marked()
    {
        // In dialogue 2 she has passed dialogue 1, so its photo is unlocked.
        await using var scene = await SeededAsync([Girl(Scarlett, level: 2, cards: 1, dialogue: 2, step: 1)]);
        var tab = scene.Host.Find("Tab_GALLERY");
        var page = scene.Host.Find("Page_GALLERY").GetComponent<Velmo.HubModule.HubItemView>()!.Container;
        scene.Host.RunUntil(() => page.ChildCount == 1 && page.GetChild(0).GetComponent<GalleryImageView>() is { Sprite: not null });
        var first = page.GetChild(0).GetComponent<GalleryImageView>()!;
        Assert.Equal("Photo_Scarlett_1", first.Node.Name);
        Assert.False(first.IsNew);
        Assert.NotNull(tab.GetComponent<Velmo.HubModule.HubItemButton>());

        scene.Do(() => GalleryManager.UpdateGallery(new GalleryDynamicData(Scarlett, 2)));
        scene.Host.RunUntil(() => page.ChildCount == 2 && page.GetChild(1).GetComponent<GalleryImageView>() is { Sprite: not null });
        Assert.True(page.GetChild(1).GetComponent<GalleryImageView>()!.IsNew);
    }

    [Fact]
    public async Task The_card_info_shown_for_a_girl_follows_her_promotion_with_her_level_and_the_chat_it_opens()
    {
        // Dialogue 1 is over (13 lines, then the photo); level 1 opens no more, level 2 opens dialogue 2.
        await using var scene = await SeededAsync([Girl(Scarlett, level: 1, cards: 2, dialogue: 1, step: 15)]);
        scene.Board.Game.Fund(ResourceType.Coins, 1000);
        scene.OpenDeck();
        scene.Host.Click(CardButton(Scarlett));
        var info = scene.DeckPanel.CardInfo!;
        Assert.True(info.IsShown);
        Assert.Equal("LEVEL 1", info._levelLabel!.Value);
        Assert.False(info._notification!.ActiveSelf);

        await scene.Host.RunAsync(() => GirlsManager.TryUpgradeGirlLvlAsync(Scarlett));

        Assert.Equal(2, GirlsManager.GetGirlLvl(Scarlett));
        Assert.Equal("LEVEL 2", info._levelLabel.Value);
        Assert.True(info._notification.ActiveSelf);
        Assert.Equal("LEVEL 2", scene.DeckPanel.CardOf(Scarlett)!._levelLabel!.Value);
    }

    [Fact]
    public async Task Deck_girls_missing_from_the_saved_board_stand_on_their_slots_tiles_at_start()
    {
        // The deck holds three girls in slots 0 to 2; the saved board knows only the girl tile 9 (the value's
        // digit 1 at the first tile of the second group of nine).
        await using var scene = await SeededAsync(
            [Girl(Scarlett), Girl("Posy"), Girl("Margo")],
            (CardDeckApiHelper.DECK_FILLING_ID, 0b111),
            (CardDeckApiHelper.DECK_GIRL_ID, 0b111),
            ("board2", 1));

        var tiles = scene.Board.Panel.Tiles;
        string[] expected = [Scarlett, "Posy", "Margo"];
        for (var slot = 0; slot < expected.Length; slot++)
        {
            var tile = tiles[CardDeckManager.GIRL_TILE_INDEXES[slot]];
            Assert.Equal((TileType.Girl, expected[slot]), (tile.TileType, tile.GirlType));
        }
        Assert.Equal(3, tiles.Count(t => t.TileType == TileType.Girl));
    }
}
