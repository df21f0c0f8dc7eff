using Velmo.Backend;
using Velmo.Game.Tests.App;
using Velmo.GirlModule;
using Velmo.GirlModule.GalleryModule;
using Velmo.LiveService;
using Velmo.User;
using static Velmo.Game.Tests.Girls.GirlScene;

namespace Velmo.Game.Tests.Girls;

/// <summary>
/// A promotion and a photo unlocked while the backend cannot be reached are kept on this computer under the offline
/// badge, with no error panel, and are on the backend at the next start.
/// </summary>
[Collection(BootCollection.Name)]
public sealed class OfflineGirlSavesTests
{
    private const string Scarlett = "Scarlett";

    [Fact]
    public async Task A_promotion_and_a_photo_made_while_the_backend_is_gone_show_no_error_panel_and_reach_it_at_the_next_start()
    {
        // One line before the last of her first dialogue (13 lines): two more steps show the last line and unlock its photo.
        var scene = await SeededAsync([Girl(Scarlett, level: 1, cards: 2, dialogue: 1, step: 12)]);
        var folder = scene.Folder;
        int cards;
        try
        {
            scene.Board.Game.Fund(ResourceType.Coins, 1000);
            Assert.Empty(GalleryManager.GetCurrentGallery());
            await scene.Board.Game.Server.StopAsync();

            await scene.Host.RunAsync(() => GirlsManager.TryUpgradeGirlLvlAsync(Scarlett));
            scene.Do(() =>
            {
                GirlsManager.AddDialogueStep(Scarlett);
                GirlsManager.AddDialogueStep(Scarlett);
            });

            Assert.Equal(2, GirlsManager.GetGirlLvl(Scarlett));
            cards = GirlsManager.GetGirlCards(Scarlett);
            Assert.Equal([(Scarlett, 1)], GalleryManager.GetCurrentGallery().Select(e => (e.GirlType, e.Num)));
            // The badge says the progress waits on this computer; no error panel says otherwise.
            scene.Host.RunUntil(() => BackendManager.Client!.IsKeepingSaves);
            scene.Host.Step(10);
            Assert.True(scene.Host.Find(OfflineBadge.BadgeName).ActiveSelf);
            Assert.False(scene.Host.Find(BackendModuleBuilder.ModuleName).GetComponent<BackendModule>()!._errorPanel!.IsShown);
        }
        finally
        {
            await scene.Board.DisposeAsync(keepFolder: true);
        }

        await using var again = await StartAsync(folder);
        Assert.Equal((2, cards, 14), (GirlsManager.GetGirlLvl(Scarlett), GirlsManager.GetGirlCards(Scarlett), GirlsManager.GetGirlDynamicData(Scarlett)!.DialogueStep));
        var images = await again.Host.RunAsync(() => BackendManager.Client!.GetGirlImages());
        Assert.Equal(["Scarlett.1"], images.Result!.Images);
    }
}
