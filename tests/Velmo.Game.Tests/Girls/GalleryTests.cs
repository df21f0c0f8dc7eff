/*
 * Checks which photos GalleryManager derives from the girls' progress, when it announces a new one
 * and when it writes the image list to the backend. StartAsync seeds girls, resets both managers,
 * then loads GirlsManager before GalleryManager, whose first rebuild works from that progress.
 * Later changes arrive through TryUpdateGallery or UpdateGallery. Saves are sent without waiting,
 * so the tests either poll the stored list or await SavesSent before reading it.
 */
using Velmo.Backend;
using Velmo.Game.Tests.Backend;
using Velmo.Game.Tests.Game;
using Velmo.GirlModule;
using Velmo.GirlModule.DialogueModule;
using Velmo.GirlModule.GalleryModule;
using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;

namespace Velmo.Game.Tests.Girls;

/// <summary>The gallery rebuilt from the girls' progress and written to the real backend's image list.</summary>
[Collection(BackendManagerCollection.Name)]
public sealed class GalleryTests : IClassFixture<BackendServer>, IAsyncLifetime
{
    private readonly BackendServer _backend;
    private readonly List<string> _opened = [];

    public GalleryTests(BackendServer backend) => _backend = backend;

    public async ValueTask InitializeAsync() => await BackendSession.LoginNewPlayerAsync(_backend);

    public ValueTask DisposeAsync()
    {
        GalleryManager.Reset();
        GirlsManager.Reset();
        BackendManager.Reset();
        return ValueTask.CompletedTask;
    }

    /// <summary>Every roster girl has dialogues 1 to 3 of ten lines each.</summary>
    private static DialoguesData Scripts()
    {
        var scripts = new DialoguesData();
        // With ten lines in a dialogue, step 10 is the point where the tests below expect the
        // current dialogue's photo.
        scripts.FillDialoguesData(
            from girl in new[] { "Ann", "Bea", "Cleo", "Dora", "Eve" }
            from dialogue in Enumerable.Range(1, 3)
            from line in Enumerable.Range(1, 10)
            select new GirlDialogueLine { GirlID = girl, DialogueNumber = dialogue, DialogueLine = line, Option1 = "..." });
        return scripts;
    }

    private async Task StartAsync(params GirlDto[] saved)
    {
        // Seeding has to precede Init, which loads the girls from the backend. With no girls
        // given, the stored progress is left as it is.
        if (saved.Length > 0)
        {
            Assert.True((await BackendManager.Client!.UpdateGirls(new UpdateGirlsRequest { Girls = [.. saved] })).Success);
        }
        GirlsManager.Reset();
        GalleryManager.Reset();
        await GirlsManager.Init(RosterConfig.Roster());
        await GalleryManager.Init(new GirlsAssetsData(), Scripts());
        // Subscribed after the first rebuild, so _opened holds photos opened by later progress,
        // not those the start itself restored.
        GalleryManager.OnNewImageOpened += e => _opened.Add(e.GirlType + "." + e.Num);
    }

    /// <summary>The stored image list once the save sent without waiting has landed with these images (or the wall-clock budget has passed).</summary>
    private static Task<List<string>> ImagesAsync(params string[] until) => Eventually.ReadUntilAsync(
        async () => (await BackendManager.Client!.GetGirlImages()).Result!.Images,
        images => images.SequenceEqual(until));

    private static string[] Gallery() => [.. GalleryManager.GetCurrentGallery().Select(e => e.GirlType + "." + e.Num)];

    private static GirlDto Girl(string type, short level, short cards, short dialogue, short step) =>
        new() { Type = type, Level = level, CardsCount = cards, DialogueNumber = dialogue, DialogueStep = step };

    /// <summary>
    /// She is in dialogue 3, so photos 1 and 2 are there at any step. Photo 3 needs the last line:
    /// step 9 is one short, step 10 reaches it and step 12 lies past it.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "Bea.1", "Bea.2" })]
    [InlineData(9, new[] { "Bea.1", "Bea.2" })]
    [InlineData(10, new[] { "Bea.1", "Bea.2", "Bea.3" })]
    [InlineData(12, new[] { "Bea.1", "Bea.2", "Bea.3" })]
    public async Task A_girl_contributes_the_dialogues_she_passed_and_the_current_one_once_its_lines_are_shown(short step, string[] photos)
    {
        await StartAsync(Girl("Bea", 3, 0, 3, step));

        Assert.Equal(photos, Gallery());
        Assert.Equal(photos, await ImagesAsync(photos));
    }

    [Fact]
    public async Task Only_open_girls_contribute_and_in_record_order()
    {
        // Ann has level 1 and no cards, so she is not open and her two passed dialogues give
        // nothing. One card opens Eve at level 1, and level 2 opens Bea without cards. Bea comes
        // before Eve although the seed lists Eve first.
        await StartAsync(Girl("Ann", 1, 0, 3, 1), Girl("Eve", 1, 1, 2, 1), Girl("Bea", 2, 0, 2, 1));

        Assert.Equal(["Bea.1", "Eve.1"], Gallery());
        Assert.Equal(["Bea.1", "Eve.1"], await ImagesAsync("Bea.1", "Eve.1"));
    }

    [Fact]
    public async Task A_first_rebuild_with_no_open_girls_saves_nothing()
    {
        // A save replaces the whole stored list, so this marker would disappear if the start sent
        // one.
        Assert.True((await BackendManager.Client!.SetGirlImages(new SetGirlImagesRequest { Images = ["kept.1"] })).Success);

        await StartAsync(Girl("Ann", 1, 0, 3, 4));
        // Waiting here gives a save that was wrongly sent the time to land before the list is
        // read.
        await GalleryManager.SavesSent;

        Assert.Empty(Gallery());
        Assert.Equal(["kept.1"], (await BackendManager.Client!.GetGirlImages()).Result!.Images);
    }

    [Fact]
    public async Task Chat_progress_adds_the_photo_at_its_last_line_once_and_saves_the_whole_list()
    {
        await StartAsync(Girl("Cleo", 2, 0, 2, 8));
        Assert.Equal(["Cleo.1"], Gallery());
        GirlsManager.GirlDialogueDataUpdated += GalleryManager.TryUpdateGallery;

        // Events carry the step before it grows, so the four calls announce 8, 9, 10 and 11.
        // Nothing opens at 8 or 9, step 10 opens Cleo.2, and 11 finds it already there.
        GirlsManager.AddDialogueStep("Cleo");
        GirlsManager.AddDialogueStep("Cleo");
        Assert.Empty(_opened);
        GirlsManager.AddDialogueStep("Cleo");
        GirlsManager.AddDialogueStep("Cleo");

        Assert.Equal(["Cleo.2"], _opened);
        Assert.Equal(["Cleo.1", "Cleo.2"], Gallery());
        Assert.Equal(["Cleo.1", "Cleo.2"], await ImagesAsync("Cleo.1", "Cleo.2"));
    }

    [Fact]
    public async Task Progress_in_a_new_dialogue_first_adds_the_photo_of_the_one_before()
    {
        await StartAsync(Girl("Eve", 1, 1, 1, 1));

        // Being in dialogue 3 means dialogue 2 is finished, so Eve.2 is added even though its last
        // line was never announced. Dialogue 1 is not filled in, and step 1 is too early for
        // Eve.3.
        GalleryManager.TryUpdateGallery(new GirlDynamicData("Eve") { DialogueNumber = 3, DialogueStep = 1 });

        Assert.Equal(["Eve.2"], _opened);
        Assert.Equal(["Eve.2"], Gallery());
    }

    [Fact]
    public async Task A_photo_already_in_the_gallery_changes_and_saves_nothing()
    {
        await StartAsync(Girl("Bea", 3, 0, 2, 10));
        // The start's own save must land before the marker is written; arriving later, it would
        // overwrite the marker and fail the test.
        Assert.Equal(["Bea.1", "Bea.2"], await ImagesAsync("Bea.1", "Bea.2"));
        Assert.True((await BackendManager.Client!.SetGirlImages(new SetGirlImagesRequest { Images = ["marker.1"] })).Success);

        // Dialogue 2 at step 10 asks for Bea.2 and the next call asks for Bea.1. Both are present,
        // so neither may raise the event or replace the marker.
        GalleryManager.TryUpdateGallery(GirlsManager.GetGirlDynamicData("Bea")!);
        GalleryManager.UpdateGallery(new GalleryDynamicData("Bea", 1));
        await GalleryManager.SavesSent;

        Assert.Empty(_opened);
        Assert.Equal(["marker.1"], (await BackendManager.Client!.GetGirlImages()).Result!.Images);
    }

    [Fact]
    public void The_saved_string_is_the_girl_a_dot_and_the_number()
    {
        List<GalleryDynamicData> entries = [new("ann", 12), new("Ann", 3)];

        Assert.Equal(["ann.12", "Ann.3"], entries.ToImagesRequest().Images);
        // Entries match on the exact spelling of the girl as well as the number, unlike the roster
        // calls, where "ann" finds Ann.
        Assert.True(entries.ContainsSame(new GalleryDynamicData("ann", 12)));
        Assert.False(entries.ContainsSame(new GalleryDynamicData("ANN", 12)));
    }
}
