/*
 * Feeds small JSON texts to LiveOpsCatalog.Read and checks what the catalog then offers for sale.
 * Both tests go through the Read helper, which pairs the store text under test with one shared
 * inventory, so item ids in a store text are judged against that inventory.
 */
using Velmo.Server.LiveOps;

namespace Velmo.Server.Tests.LiveOps;

public class LiveOpsCatalogTests
{
    /// <summary>
    /// The two items differ in MaxStack: 0 for coins, 3 for slots. An id left out here, such as
    /// gems, serves as the unknown item.
    /// </summary>
    private const string INVENTORY = """
        {"MyItem": [
          {"Id": "coins", "Name": {"en": "Coins"}, "ClientID": "Coins", "Icon": "", "MaxStack": 0},
          {"Id": "slots", "Name": {"en": "Slots"}, "ClientID": "Slots", "Icon": "", "MaxStack": 3}
        ]}
        """;

    /// <summary>
    /// The first row is the sellable baseline; each later row changes one thing: a negative price
    /// count, a zero count, a text count, an unknown item, a missing price Type, and Items as an
    /// object instead of a list.
    /// </summary>
    [Theory]
    [InlineData("""{"Type": 1, "Items": [{"Item": "coins", "Count": 10}]}""", """{"Items": [{"Item": "slots", "Count": 1}]}""", true)]
    [InlineData("""{"Type": 1, "Items": [{"Item": "coins", "Count": -10}]}""", """{"Items": [{"Item": "slots", "Count": 1}]}""", false)]
    [InlineData("""{"Type": 1, "Items": [{"Item": "coins", "Count": 10}]}""", """{"Items": [{"Item": "slots", "Count": 0}]}""", false)]
    [InlineData("""{"Type": 1, "Items": [{"Item": "coins", "Count": 10}]}""", """{"Items": [{"Item": "slots", "Count": "one"}]}""", false)]
    [InlineData("""{"Type": 1, "Items": [{"Item": "coins", "Count": 10}]}""", """{"Items": [{"Item": "gems", "Count": 1}]}""", false)]
    [InlineData("""{"Items": [{"Item": "coins", "Count": 10}]}""", """{"Items": [{"Item": "slots", "Count": 1}]}""", false)]
    [InlineData("""{"Type": 1, "Items": {"Item": "coins", "Count": 10}}""", """{"Items": [{"Item": "slots", "Count": 1}]}""", false)]
    public void A_store_item_whose_price_or_reward_cannot_be_used_as_written_is_not_sold(string price, string reward, bool sold)
    {
        var catalog = Read($$"""
            {"StoreItem": [{"Id": "pack", "Price": {{price}}, "Reward": {{reward}}, "Name": {"en": "Pack"}, "Sprite": "", "ClientID": ""}]}
            """);

        var item = catalog.FindStoreItem("pack");
        // A refused item shows up as null from the lookup. Read itself must not throw on it, or
        // the row would fail here.
        Assert.Equal(sold, item is not null);
        if (item is not null)
        {
            Assert.Equal([new CatalogAmount("coins", 10)], item.Price);
            Assert.Equal([new CatalogAmount("slots", 1)], item.Reward);
        }
    }

    [Fact]
    public void Real_money_and_banner_items_keep_their_product_and_kind_and_inventory_items_their_bounds()
    {
        var catalog = Read("""
            {"StoreItem": [{"Id": "deck", "Price": {"Type": 0, "ProductId": "velmo.deck", "Amount": 4.99},
                            "Reward": {"Items": [{"Item": "slots", "Count": 1}]}, "Name": {"en": "Deck"}, "Sprite": "", "ClientID": ""}],
             "BannerItem": [{"Id": "banner", "Price": {"Type": 1, "Items": [{"Item": "coins", "Count": 5}]},
                             "Reward": {"Items": [{"Item": "coins", "Count": 50}]}, "Name": {"en": "Banner"}, "Sprite": "", "ClientID": "",
                             "BannerButtonIndex": 0, "FreeTime": 60}]}
            """);

        var deck = catalog.FindStoreItem("deck")!;
        // The amount is the JSON number 4.99 in the store text but is expected back as the text
        // "4.99".
        Assert.Equal((CatalogStoreItem.HARD, "velmo.deck", "4.99", false), (deck.PriceType, deck.ProductId, deck.HardAmountText, deck.IsBanner));
        Assert.Same(deck, catalog.FindHardItemByProduct("velmo.deck"));
        Assert.True(catalog.FindStoreItem("banner")!.IsBanner);
        Assert.Equal(60, catalog.Grants.FindBanner("banner")!.FreeTimeSeconds);
        // MaxStack 0 makes coins a resource, while slots with 3 is not one.
        Assert.Equal((true, false, 3, 0), (catalog.IsResource("coins"), catalog.IsResource("slots"), catalog.MaxStack("slots"), catalog.MaxStack("coins")));
    }

    private static LiveOpsCatalog Read(string store) =>
        LiveOpsCatalog.Read(new Dictionary<string, string> { ["inventory.json"] = INVENTORY, ["store.json"] = store });
}
