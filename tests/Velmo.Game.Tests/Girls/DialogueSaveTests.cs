/*
 * Checks that dialogue progress changed through the static GirlsManager raises its events in the
 * expected order and reaches the backend. A test starts the roster with StartAsync, changes
 * progress, compares the tuples gathered in _events and then looks for the stored record. The
 * login has to come before any start, and DisposeAsync resets both static managers so that their
 * state does not carry over.
 */
using Velmo.Backend;
using Velmo.Game.Tests.Backend;
using Velmo.Game.Tests.Game;
using Velmo.GirlModule;
using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;

namespace Velmo.Game.Tests.Girls;

/// <summary>Dialogue progress changed through the roster, in its event order, and read back by a new start.</summary>
[Collection(BackendManagerCollection.Name)]
public sealed class DialogueSaveTests : IClassFixture<BackendServer>, IAsyncLifetime
{
    private readonly BackendServer _backend;
    private readonly List<(string Girl, int Dialogue, int Step)> _events = [];

    public DialogueSaveTests(BackendServer backend) => _backend = backend;

    public async ValueTask InitializeAsync() => await BackendSession.LoginNewPlayerAsync(_backend);

    public ValueTask DisposeAsync()
    {
        GirlsManager.Reset();
        BackendManager.Reset();
        return ValueTask.CompletedTask;
    }

    private async Task StartAsync()
    {
        GirlsManager.Reset();
        await GirlsManager.Init(RosterConfig.Roster());
        // Subscribing after Init keeps loading out of _events. The numbers are copied at once
        // because the girl's record goes on changing.
        GirlsManager.GirlDialogueDataUpdated += g => _events.Add((g.GirlType, g.DialogueNumber, g.DialogueStep));
    }

    [Fact]
    public async Task A_step_is_announced_before_it_grows_and_an_answer_after_it_is_recorded_and_both_load_back()
    {
        await StartAsync();

        GirlsManager.AddDialogueStep("ann");
        GirlsManager.AddDialogStepOption("Ann", 2);
        GirlsManager.AddDialogueStep("Ann");

        // The step goes from 1 to 2 and then to 3. Events one and three carry the step before it
        // grows; the middle one comes from the answer, which leaves the step at 2.
        Assert.Equal([("Ann", 1, 1), ("Ann", 1, 2), ("Ann", 1, 2)], _events);
        var ann = GirlsManager.GetGirlDynamicData("Ann")!;
        Assert.Equal(3, ann.DialogueStep);
        Assert.Equal(2, ann.GetDialogueOption(1, 2));
        // The next start loads from the backend, so step 3 must be stored before it runs.
        await BackendSession.SavedGirlAsync("Ann", g => g.DialogueStep == 3 && g.Dialogues.Count == 1);

        await StartAsync();
        ann = GirlsManager.GetGirlDynamicData("Ann")!;
        Assert.Equal((1, 3), (ann.DialogueNumber, ann.DialogueStep));
        Assert.Equal([new DialogueLineDynamicData(2, 2)], ann.Dialogues!.Single(d => d.Number == 1).Answers);
    }

    [Fact]
    public async Task The_next_dialogue_opens_at_step_1_only_when_the_level_allows_it()
    {
        Assert.True((await BackendManager.Client!.UpdateGirls(new UpdateGirlsRequest
        {
            Girls =
            [
                new GirlDto { Type = "Bea", Level = 2, DialogueNumber = 1, DialogueStep = 6 },
                new GirlDto { Type = "Cleo", Level = 3, DialogueNumber = 1, DialogueStep = 6 },
            ],
        })).Success);
        await StartAsync();

        // Level 2 holds Bea in dialogue 1. Level 3 takes Cleo to dialogue 2 but not to 3, so her
        // second call adds no event.
        GirlsManager.TryOpenNextDialogue("Bea");
        GirlsManager.TryOpenNextDialogue("Cleo");
        GirlsManager.TryOpenNextDialogue("Cleo");

        Assert.Equal([("Cleo", 2, 1)], _events);
        Assert.Equal((1, 6), (GirlsManager.GetGirlDynamicData("Bea")!.DialogueNumber, GirlsManager.GetGirlDynamicData("Bea")!.DialogueStep));
        await BackendSession.SavedGirlAsync("Cleo", g => g.DialogueNumber == 2 && g.DialogueStep == 1);
    }
}
