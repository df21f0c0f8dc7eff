/*
 * Checks the configuration folders on disk with ContentChecker, the shipped content and the small
 * fixture alike. The small fixture must meet a stricter rule, with no warnings and at least one
 * record in each collection listed.
 */
using Velmo.Configuration;
using Velmo.Tools.ContentCheck;

namespace Velmo.Game.Tests.LiveOps;

public class ShippedConfigurationTests
{
    [Theory]
    [InlineData("content")]
    [InlineData("tests/fixtures/liveops-small")]
    public void The_configuration_checks_without_errors(string folder)
    {
        var report = ContentChecker.Check(Path.Combine(ConfigFixture.RepositoryRoot, folder));

        // Joins the errors into the failure message, so a failing run names the faulty records
        // directly.
        Assert.True(report.IsValid, string.Join(Environment.NewLine, report.Errors));
        Assert.Equal(0, report.ExitCode);
    }

    [Fact]
    public void The_small_configuration_has_every_picture_and_every_record_kind()
    {
        var report = ContentChecker.Check(ConfigFixture.SmallFolder);
        var data = ConfigLoader.LoadDirectory(ConfigFixture.SmallFolder).Data;

        // Errors alone would let a weaker fixture through; here a warning fails the test too.
        Assert.Empty(report.Warnings);
        Assert.NotNull(data.Enemies);
        Assert.NotNull(data.DicesData);
        Assert.NotNull(data.CommonData);
        Assert.NotNull(data.GirlsData);
        Assert.NotNull(data.Store);
        // Other tests edit records of the small configuration by type and id, so an emptied
        // collection would break them.
        Assert.All(
            new IReadOnlyCollection<ConfigRecord>[]
            {
                data.EnemyData, data.EnemyBossData, data.DiceData, data.BonusTileData, data.GirlData, data.GirlStaticData,
                data.GirlsAssetsData, data.GirlLvlStaticData, data.AdditionalGirlsDialoguesData, data.FortuneEventData,
                data.FortuneEventRewards, data.FortuneEventLootboxData, data.StoreItems, data.BannerItems, data.CustomStorePages,
                data.MyItems, data.LootboxItems, data.GameShutdownNotices,
            },
            Assert.NotEmpty);
    }
}
