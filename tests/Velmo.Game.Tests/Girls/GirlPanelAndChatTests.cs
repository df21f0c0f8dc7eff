/*
 * Drives the girl panel, the chat and the gallery through a fully booted game, by clicks on node
 * paths and by calls on the frame loop. Each test seeds a player's girls, opens a view, moves
 * frames or time forward and then checks both what the views show and what the managers hold.
 * GirlsManager, GalleryManager and UserManager are static, so their state belongs to whichever
 * game started last, and the shared xUnit collection keeps these tests from running in parallel
 * with others in it. Chat checks depend on elapsed time, so the order and size of the time steps
 * matter.
 */
using Velmo.App;
using Velmo.Game.Tests.App;
using Velmo.Game.Tests.Game;
using Velmo.GirlModule;
using Velmo.GirlModule.CardDeckModule;
using Velmo.GirlModule.DialogueModule;
using Velmo.GirlModule.GalleryModule;
using Velmo.User;
using static Velmo.Game.Tests.Girls.GirlScene;

namespace Velmo.Game.Tests.Girls;

/// <summary>The girl panel, the messenger and the gallery in the whole game on the real services.</summary>
[Collection(BootCollection.Name)]
public sealed class GirlPanelAndChatTests
{
    private const string Scarlett = "Scarlett";

    [Fact]
    public async Task Promoting_on_the_open_panel_updates_it_and_plays_the_effect_once_and_more_cards_play_none()
    {
        // Two cards are just what level 1 asks for, so promotion is open from the start and only
        // coins have to be added.
        await using var scene = await SeededAsync([Girl(Scarlett, level: 1, cards: 2)]);
        scene.Board.Game.Fund(ResourceType.Coins, 1000);
        scene.Do(() => scene.Module.GirlPanelShow(Scarlett));
        scene.Host.RunUntil(() => scene.GirlPanel.IsShown);
        var panel = scene.GirlPanel;
        Assert.Equal("Lvl. 1", panel._lvlText!.Value);
        Assert.Equal("2/2", scene.Host.GetText(GirlPanelPath + "/Panel/CardsRow/CardsBar/CardsCount"));
        Assert.Equal("100", panel._costText!.Value);
        Assert.True(panel._promoteButton!.Interactable);
        Assert.False(panel._addCardsButton!.ActiveSelf);

        // Promotion spends both cards and 100 coins: the bar goes from 2/2 to 0/3, the next price
        // is 200 and 900 coins remain.
        scene.Host.Click(GirlPanelPath + "/Panel/PromoteArea/PromoteButton");
        // The panel changes once the backend has the new level.
        scene.Host.RunUntil(() => panel._lvlText.Value == "Lvl. 2");
        Assert.Equal(1, panel.EffectsPlayed);
        Assert.Equal("Lvl. 2", panel._lvlText.Value);
        Assert.Equal("0/3", scene.Host.GetText(GirlPanelPath + "/Panel/CardsRow/CardsBar/CardsCount"));
        Assert.Equal("200", panel._costText.Value);
        Assert.True(panel._addCardsButton.ActiveSelf);
        Assert.False(panel._promoteButton.Interactable);
        Assert.Equal(1000 - 100, UserManager.GetUserResources(ResourceType.Coins));

        // One more card refreshes the open panel without a promotion, so the bar moves to 1/3
        // while the effect count must stay at 1.
        scene.Do(() => GirlsManager.AddCards(new Dictionary<string, int> { [Scarlett] = 1 }));
        Assert.Equal("1/3", scene.Host.GetText(GirlPanelPath + "/Panel/CardsRow/CardsBar/CardsCount"));
        Assert.Equal(1, panel.EffectsPlayed);
        // The card deck's slot follows too.
        Assert.Equal("LEVEL 2", scene.DeckPanel.Slots[0]._levelLabel!.Value);
    }

    [Fact]
    public async Task Missing_cards_lead_to_the_banners_and_missing_coins_to_the_coins_page_and_level_15_shows_the_top_mark()
    {
        // Each girl stands for one case: Scarlett has 3 of 5 cards, Posy has her 2 cards but no
        // coins, and Margo is at the top level.
        await using var scene = await SeededAsync([Girl(Scarlett, level: 4, cards: 3), Girl("Posy", level: 1, cards: 2), Girl("Margo", level: 15, cards: 4)]);
        var panel = scene.GirlPanel;
        scene.Do(() => scene.Module.GirlPanelShow(Scarlett));
        scene.Host.RunUntil(() => panel.IsShown);
        Assert.Equal("3/5", scene.Host.GetText(GirlPanelPath + "/Panel/CardsRow/CardsBar/CardsCount"));
        Assert.True(panel._addCardsButton!.ActiveSelf);
        Assert.False(panel._promoteButton!.Interactable);
        scene.Host.Click(GirlPanelPath + "/Panel/CardsRow/AddCardsButton");
        Assert.Equal(MainSceneController.ScenePanelState.Banners, scene.Controller.ActiveScenePanel);
        // The banners page of the hub now lies over the panel: the player closes it to go on.
        scene.Do(() => scene.Controller.ChangeSceenePanelView(MainSceneController.ScenePanelState.None));

        scene.Do(() => scene.Module.GirlPanelShow("Posy"));
        // The same panel is reused for each girl, so the wait checks whose data it shows as well
        // as the button, which was off for Scarlett.
        scene.Host.RunUntil(() => panel.CurrentGirlType == "Posy" && panel._promoteButton.Interactable);
        // Nothing was funded, so the balance is zero. The promote button is still enabled, because
        // only missing cards turn it off; the click then leads to the coins page and leaves her
        // level at 1.
        Assert.Equal(0, UserManager.GetUserResources(ResourceType.Coins));
        scene.Host.Click(GirlPanelPath + "/Panel/PromoteArea/PromoteButton");
        scene.Host.RunUntil(() => scene.Controller.ActiveScenePanel == MainSceneController.ScenePanelState.Coins);
        Assert.Equal(1, GirlsManager.GetGirlLvl("Posy"));

        scene.Do(() => scene.Module.GirlPanelShow("Margo"));
        scene.Host.RunUntil(() => panel.CurrentGirlType == "Margo" && panel._maxLvlObject!.ActiveSelf);
        // Her own level, not the one of the girl shown before.
        Assert.Equal("Lvl. 15", panel._lvlText!.Value);
        Assert.False(panel._buttonObject!.ActiveSelf);
        Assert.False(panel._addCardsButton.ActiveSelf);
    }

    [Fact]
    public async Task The_panel_and_the_chat_stack_by_which_opened_last_and_hiding_the_deck_closes_the_panel_too()
    {
        await using var scene = await SeededAsync([Girl(Scarlett)]);
        var shown = new List<(string, bool)>();
        // Both handlers are attached before the deck opens, so the list records every show and
        // hide in order from the first one.
        GirlsManager.OnGirlPanelShowed += s => shown.Add(("panel", s));
        GirlsManager.OnDeckPanelShowed += s => shown.Add(("deck", s));
        scene.OpenDeck();
        Assert.Equal(MainSceneController.ScenePanelState.Deck, scene.Controller.ActiveScenePanel);
        scene.Host.Click(CardButton(Scarlett));
        scene.Host.Click("InfoProfileButton");
        scene.Host.RunUntil(() => scene.GirlPanel.IsShown);

        scene.Host.Click(GirlPanelPath + "/Panel/ChatButton");
        scene.Host.RunUntil(() => scene.Chat.IsShown);
        // Among siblings the higher index is drawn later and so lies on top; the order of the two
        // views is read from this alone.
        Assert.True(scene.Chat.Node.SiblingIndex > scene.GirlPanel.Node.SiblingIndex);
        scene.Do(() => scene.Module.GirlPanelShow(Scarlett));
        Assert.True(scene.GirlPanel.Node.SiblingIndex > scene.Chat.Node.SiblingIndex);

        // Closing the chat goes back to what is under it: the panel and the deck stay.
        scene.Host.Click(GirlPanelPath + "/Panel/ChatButton");
        Assert.True(scene.Chat.Node.SiblingIndex > scene.GirlPanel.Node.SiblingIndex);
        // Closed while it is still opening, the chat stays closed.
        scene.Host.Click(ChatPath + "/Header/CloseButton");
        // Gives an opening that was still under way time to finish, so a chat that came back after
        // being closed would be caught here.
        scene.Host.Step(30);
        Assert.False(scene.Chat.IsShown);
        Assert.True(scene.GirlPanel.IsShown);
        Assert.Equal(MainSceneController.ScenePanelState.Deck, scene.Controller.ActiveScenePanel);

        // Leaving the deck with the panel open closes the panel as well.
        scene.Do(() => scene.Controller.ChangeSceenePanelView(MainSceneController.ScenePanelState.None));
        Assert.False(scene.DeckPanel.IsShown);
        Assert.False(scene.GirlPanel.IsShown);
        // Showing the panel again while it is open reports true a second time, hence two panel
        // entries. On leaving, the panel reports its hiding before the deck does, and the chat
        // adds nothing to this list.
        Assert.Equal([("deck", true), ("panel", true), ("panel", true), ("panel", false), ("deck", false)], shown);
    }

    [Fact]
    public async Task A_message_she_was_typing_when_the_chat_closed_makes_no_sound()
    {
        await using var scene = await SeededAsync([Girl(Scarlett)]);
        scene.Do(() => scene.Module.GirlMessengerHandler(Scarlett));
        scene.Host.RunUntil(() => scene.Chat.IsShown);
        // One second falls inside the typing span, which runs from about 0.5 to 2.5 seconds after
        // the chat opens.
        scene.Host.Advance(1.0);
        // Proves that a message really was under way; without this, the silence checked at the end
        // could come from a chat that had nothing to say.
        Assert.True(Assert.IsType<DialogueMessageView>(Assert.Single(scene.Chat.Messages())).IsTyping);
        scene.Host.Audio.ClearPlays();

        scene.Host.Click(ChatPath + "/Header/CloseButton");
        scene.Host.RunUntil(() => !scene.Chat.IsShown);
        // Six seconds is well past the point where typing would have ended, so a timer that
        // outlived the chat would have played its sound by now. The prefix covers both the usual
        // and the special sound.
        scene.Host.Advance(6.0);
        Assert.DoesNotContain(scene.Host.Audio.Plays, p => p.ClipName.StartsWith("sounds/ChatWithGirl", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Her_first_message_waits_half_a_second_types_for_two_then_shows_with_its_sound_and_the_next_follows()
    {
        await using var scene = await SeededAsync([Girl(Scarlett)]);
        var lines = scene.Module.Scripts.GetDialogueLines(Scarlett, 1);
        // The timing below holds only if two of her lines come first: a player's line in second
        // place would bring up choices instead of another typing message.
        Assert.True(lines[0].IsGirlLine() && lines[1].IsGirlLine(), "the script starts with two lines of hers");
        scene.Host.Audio.ClearPlays();
        scene.Do(() => scene.Module.GirlMessengerHandler(Scarlett));
        scene.Host.RunUntil(() => scene.Chat.IsShown);

        var first = Assert.IsType<DialogueMessageView>(Assert.Single(scene.Chat.Messages()));
        // The message is already in the list but fully transparent, so its presence alone does not
        // mean the player can see it.
        Assert.Equal(0f, first.Alpha);
        Assert.False(first.IsTyping);
        Assert.Equal(2, GirlsManager.GetGirlDynamicData(Scarlett)!.DialogueStep);
        // The steps add up to 0.4, 0.6, 2.4 and 2.6 seconds, one check on each side of the start
        // of typing at 0.5 and of its end at 2.5.
        scene.Host.Advance(0.4);
        Assert.False(first.IsTyping);
        scene.Host.Advance(0.2);
        Assert.True(first.IsTyping);
        Assert.Equal(0f, first.Alpha);
        scene.Host.Advance(1.8);
        Assert.True(first.IsTyping);
        Assert.Single(scene.Chat.Messages());
        scene.Host.Advance(0.2);
        Assert.False(first.IsTyping);
        Assert.Equal(1f, first.Alpha);
        Assert.Equal(lines[0].Option1, first.Text);
        Assert.Contains(scene.Host.Audio.Plays, p => p.ClipName == "sounds/ChatWithGirlUsual");
        // The second message is added when the first one shows. It carries its text from the
        // start, but stays transparent until its own wait and typing are over.
        var second = Assert.IsType<DialogueMessageView>(scene.Chat.Messages().Last());
        Assert.Equal(2, scene.Chat.Messages().Count());
        Assert.Equal(lines[1].Option1, second.Text);
        Assert.Equal(0f, second.Alpha);
    }

    [Fact]
    public async Task The_end_of_a_dialogue_unlocks_its_photo_then_promoting_turns_promote_into_talk_and_a_reopened_chat_and_a_restart_replay_it()
    {
        // Her line 12 is the player's, with one choice; line 13, the last, is hers.
        await using var scene = await SeededAsync([Girl(Scarlett, level: 1, cards: 2, dialogue: 1, step: 12)]);
        var lines = scene.Module.Scripts.GetDialogueLines(Scarlett, 1);
        var last = lines[^1].DialogueLine;
        Assert.Equal(13, last);
        Assert.False(lines[11].IsGirlLine() || lines[11].HasOption2());
        // With dialogue 1 unfinished its photo must still be locked; otherwise the unlock checked
        // below would prove nothing.
        Assert.DoesNotContain(GalleryManager.GetCurrentGallery(), e => e.GirlType == Scarlett);
        var opened = new List<GalleryDynamicData>();
        GalleryManager.OnNewImageOpened += opened.Add;
        scene.Board.Game.Fund(ResourceType.Coins, 500);
        scene.Host.Audio.ClearPlays();

        Assert.True(scene.Host.Find("MainCanvas/DeckButton/UnreadChat").ActiveSelf);
        scene.Do(() => scene.Module.GirlMessengerHandler(Scarlett));
        scene.Host.RunUntil(() => scene.Chat.IsShown);
        // Lines 1 to 11 come back at once, then the one choice; once chosen her last line types, and its photo is
        // in the gallery as the line shows.
        Assert.Equal(last - 2, scene.Chat.Messages().Count());
        scene.Host.RunUntil(() => scene.Chat.Strip!.Shown == DialoguePanelView.PanelType.MessageOptions);
        Assert.False(scene.Host.Find(ChatPath + "/DialoguePanel/Options/Option2").ActiveSelf);
        Assert.Empty(opened);
        scene.Host.Click(ChatPath + "/DialoguePanel/Options/Option1");
        Assert.Equal(DialoguePanelView.PanelType.None, scene.Chat.Strip!.Shown);
        // The click adds two messages at once, the player's answer and her still hidden last line:
        // 11 becomes 13.
        Assert.Equal(last, scene.Chat.Messages().Count());
        Assert.Equal(("Scarlett", 1), (Assert.Single(opened).GirlType, opened[0].Num));
        // 2.6 seconds cover the half-second wait and two seconds of typing. Dialogue 2 needs level
        // 2, so the strip then offers promotion rather than talk.
        scene.Host.Advance(2.6);
        Assert.Equal(DialoguePanelView.PanelType.Promote, scene.Chat.Strip!.Shown);
        Assert.Equal("LEVEL 2", scene.Chat.Strip._helpLvl!.Value);
        // The photo comes as a message of its own shortly after the last line, which makes it the
        // 14th.
        scene.Host.Advance(0.8);
        var photo = Assert.IsType<DialogueImageView>(scene.Chat.Messages().Last());
        // The picture comes from the service's picture cache.
        scene.Host.RunUntil(() => photo.Sprite is not null);
        Assert.Contains(scene.Host.Audio.Plays, p => p.ClipName == "sounds/ChatWithGirlSpecial");

        // Everything her level opens is read: the main screen's chat mark goes, and comes back with the next level.
        scene.Host.RunUntil(() => !scene.Host.Find("MainCanvas/DeckButton/UnreadChat").ActiveSelf);
        scene.Host.Click(ChatPath + "/DialoguePanel/PromotePanel/PromoteButton");
        scene.Host.RunUntil(() => scene.GirlPanel.IsShown);
        Assert.True(scene.GirlPanel.Node.SiblingIndex > scene.Chat.Node.SiblingIndex);
        scene.Host.Click(GirlPanelPath + "/Panel/PromoteArea/PromoteButton");
        // The chat stays open under the panel, and its strip must react to the new level without
        // being reopened.
        scene.Host.RunUntil(() => scene.Chat.Strip.Shown == DialoguePanelView.PanelType.Talk);
        scene.Host.RunUntil(() => scene.Host.Find("MainCanvas/DeckButton/UnreadChat").ActiveSelf);
        scene.Host.Click(GirlPanelPath + "/Panel/CloseButton");

        scene.Host.Click(photo.Node.Path + "/Photo/PhotoButton");
        Assert.True(scene.Module.FullImage!.IsShown);
        // The full-screen view shows the very sprite object of the message, not a second load of
        // the picture.
        Assert.Same(photo.Sprite, scene.Module.FullImage.Sprite);
        scene.Host.Click(FullImagePath);
        Assert.False(scene.Module.FullImage.IsShown);

        scene.Do(() => scene.Module.GirlMessengerHandler(Scarlett));
        // Opening the chat again rebuilds the history: 13 lines and the photo make 14 messages,
        // and the strip offers talk because level 2 has opened dialogue 2.
        scene.Host.RunUntil(() => scene.Chat.Messages().Count() == last + 1 && scene.Chat.Strip.Shown == DialoguePanelView.PanelType.Talk);
        // Lets anything still queued arrive before counting again, so a photo added twice by the
        // replay would show up.
        scene.Host.Advance(1);
        Assert.Single(scene.Chat.Messages().OfType<DialogueImageView>());
        Assert.Equal(last + 1, scene.Chat.Messages().Count());
        // Steps 1 to 13 are the lines and 14 is the photo, so a finished dialogue rests at 15.
        // Waiting for the backend to hold this makes sure the restart loads the end state.
        await scene.Host.RunAsync(() => BackendSession.SavedGirlAsync(Scarlett, g => g.Level == 2 && g.DialogueStep == last + 2));

        await using var again = await scene.RestartAsync();
        Assert.Equal(2, GirlsManager.GetGirlLvl(Scarlett));
        Assert.Equal(last + 2, GirlsManager.GetGirlDynamicData(Scarlett)!.DialogueStep);
        Assert.Contains(GalleryManager.GetCurrentGallery(), e => e.GirlType == Scarlett && e.Num == 1);
        Assert.Equal(Scarlett, again.DeckPanel.Slots[0].GirlType);
        again.Do(() => again.Module.GirlMessengerHandler(Scarlett));
        again.Host.RunUntil(() => again.Chat.Messages().Count() == last + 1 && again.Chat.Strip!.Shown == DialoguePanelView.PanelType.Talk);

        // The gallery page the hub makes gets a tile per photo, staggered, opening full screen.
        var page = again.Host.Find(MainScene.PopupsContainerName).CreateChild("GalleryPage");
        // FillPanel asks its caller for the page to fill, so the test hands over an empty node in
        // place of the hub's page.
        again.Do(() => again.Module.Gallery!.FillPanel(data =>
        {
            Assert.Equal(HubPanelType.Gallery, data.Type);
            return page;
        }));
        again.Host.RunUntil(() => page.ChildCount == 1 && page.GetChild(0).GetComponent<GalleryImageView>() is { Sprite: not null });
        // A photo unlocked in the earlier run comes back from the restart without the new mark.
        Assert.False(page.GetChild(0).GetComponent<GalleryImageView>()!.IsNew);
    }

    [Fact]
    public async Task After_her_last_scripted_dialogue_the_strip_stays_hidden()
    {
        // The number and length of the last dialogue come from the scripts, which are loaded by a
        // running game, so a first game is started just to read them.
        await using var probe = await StartAsync();
        var lastNumber = probe.Module.Scripts.GetDialogueLastNumber(Scarlett);
        var lines = probe.Module.Scripts.GetDialogueLines(Scarlett, lastNumber);
        // Ends the first game before the seeded one starts, since both would work on the same
        // static managers.
        await probe.DisposeAsync();
        // The last line plus 2 is past both the lines and the photo, as 13 gives 15. At level 15
        // no promotion is left to offer either.
        await using var scene = await SeededAsync([Girl(Scarlett, level: 15, cards: 1, dialogue: lastNumber, step: lines[^1].DialogueLine + 2)]);
        scene.Do(() => scene.Module.GirlMessengerHandler(Scarlett));
        scene.Host.RunUntil(() => scene.Chat.IsShown);
        scene.Host.Advance(0.5);
        Assert.Equal(DialoguePanelView.PanelType.None, scene.Chat.Strip!.Shown);
        // Each dialogue gives one photo, and the last one counts as finished here, so the number
        // of photos equals the last dialogue's number.
        Assert.Equal(lastNumber, GalleryManager.GetCurrentGallery().Count(e => e.GirlType == Scarlett));
    }
}
