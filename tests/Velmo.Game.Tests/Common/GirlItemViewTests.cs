/*
 * Exercises a girl's card view on a headless host, from its colours, texts and buttons to its
 * timed flash. The constructor builds the node tree by hand, wires it into the view's fields,
 * replaces the static picture loader and then calls Init with a two-girl roster. Tests fill the
 * card through Show, then read the controls or click them, with clicks collected as text in
 * _clicks. Flash tests start the effect and move the host's clock by hand. Dispose restores the
 * loader, which other tests share.
 */
using Velmo.Common;
using Velmo.Configuration;
using Velmo.Engine;
using Velmo.Engine.Animation;
using Velmo.Engine.Hosting;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Game.Tests.Girls;
using GirlsAssetsData = Velmo.GirlModule.GirlsAssetsData;
using GirlsData = Velmo.GlobalModule.GirlsData;

namespace Velmo.Game.Tests.Common;

/// <summary>A girl's card in a list: owned or not, cards towards the next level, the promote button, the level-up flash.</summary>
[Collection(ConfigSpriteLoaderCollection.Name)]
public sealed class GirlItemViewTests : IDisposable
{
    /// <summary>
    /// The three colours differ, and none of the channels in the flash colour matches the disabled
    /// one, so an assertion can tell which was applied.
    /// </summary>
    private static readonly Color Active = new(1f, 1f, 1f);
    private static readonly Color Disabled = new(0.3f, 0.3f, 0.3f);
    private static readonly Color Flash = new(1f, 0.2f, 0.4f);

    private readonly Action<ImageReference, Action<Sprite?>> _original = ConfigSpriteLoader._loadImage;
    private readonly HeadlessHost _host;
    private readonly GirlItemView _view;
    private readonly Image _card;
    private readonly Button _cardButton;
    private readonly Node _activePanel;
    private readonly Node _disablePanel;
    private readonly Text _lvl;
    private readonly Slider _bar;
    private readonly Text _barCount;
    private readonly Node _promote;
    private readonly Text _reward;
    private readonly Node _comingSoon;
    private readonly Node _unlockInfo;
    private readonly Text _unlockLvl;
    private readonly Image _effect;
    private readonly ParticleEffect _particle;
    /// <summary>
    /// Compared by reference, which tells it apart from a loaded picture.
    /// </summary>
    private readonly Sprite _placeholder = Picture("placeholder");
    private readonly List<string> _clicks = [];

    public GirlItemViewTests()
    {
        // Ann's card picture loads; Zoe (not in the roster) has none.
        var art = new Velmo.Configuration.GirlsAssetsData { Id = "ann_art", Card = new ImageReference("ann/card.png") };
        var ann = new Velmo.Configuration.GirlData { Id = "ann", Assets = art, GeneralData = new Velmo.Configuration.GirlStaticData { Id = "ann_data", GirlType = "Ann" } };
        var data = new DataEditor([ann, art, ann.GeneralData]);
        // The sprite takes the image path as its name, so a test can tell from Sprite.Name which
        // picture was loaded. The answer comes at once, without waiting for a frame.
        ConfigSpriteLoader._loadImage = (image, callback) => callback(Picture(image.Path));

        // Readonly fields cannot be assigned inside a lambda, so the tree is built into locals and
        // copied to the fields afterwards.
        GirlItemView? view = null;
        Image? card = null, effect = null;
        ParticleEffect? particle = null;
        Button? cardButton = null;
        Node? activePanel = null, disablePanel = null, promote = null, comingSoon = null, unlockInfo = null;
        Text? lvl = null, barCount = null, reward = null, unlockLvl = null;
        Slider? bar = null;
        _host = ViewFixture.Create(root =>
        {
            var node = ViewFixture.Box(root, "Card", 100, 100, 300, 400);
            card = node.AddComponent<Image>();
            // Set before the view is added, so that this is the picture the view finds on the card
            // and can fall back to.
            card.Sprite = _placeholder;
            cardButton = node.AddComponent<Button>();
            activePanel = node.CreateChild("Active");
            disablePanel = node.CreateChild("Disable");
            lvl = node.CreateChild("Lvl").AddComponent<Text>();
            var barNode = node.CreateChild("Bar");
            bar = barNode.AddComponent<Slider>();
            barCount = barNode.CreateChild("Count").AddComponent<Text>();
            var progress = barNode.AddComponent<SliderProgressView>();
            progress._slider = bar;
            progress._progressText = barCount;
            promote = ViewFixture.Box(node, "Promote", 0, 0, 60, 60);
            promote.AddComponent<Image>();
            var promoteButton = promote.AddComponent<Button>();
            reward = node.CreateChild("Reward").AddComponent<Text>();
            comingSoon = node.CreateChild("ComingSoon");
            unlockInfo = node.CreateChild("Unlock");
            unlockLvl = unlockInfo.CreateChild("Level").AddComponent<Text>();
            effect = node.CreateChild("Effect").AddComponent<Image>();
            // Keeps the effect image from catching clicks meant for the card's button.
            effect.RaycastTarget = false;
            particle = node.CreateChild("Sparks").AddComponent<ParticleEffect>();
            // The particles must stay still until the flash plays them; otherwise IsPlaying would
            // prove nothing.
            particle.PlayOnEnable = false;
            particle.Loop = false;

            view = node.AddComponent<GirlItemView>();
            view._grilImage = card;
            view._cardButton = cardButton;
            view._activePanel = activePanel;
            view._disablePanel = disablePanel;
            view._lvlText = lvl;
            view._cardsProgressView = progress;
            view._promoteButton = promoteButton;
            view._rewardCountText = reward;
            view._comingSoonInfo = comingSoon;
            view._unlockInfo = unlockInfo;
            view._unlockLvlText = unlockLvl;
            view._activeColor = Active;
            view._disableColor = Disabled;
            view._effectObject = effect;
            view._effectParticle = particle;
            view._effectColor = Flash;
            view._effectDuration = 1f;
            view._effectScale = 1.5f;
            view._girlsAssetsData = new GirlsAssetsData(() => data);
        });
        _particle = particle!;
        (_view, _card, _cardButton, _activePanel, _disablePanel, _lvl, _bar, _barCount, _promote, _reward, _comingSoon, _unlockInfo, _unlockLvl, _effect) =
            (view!, card!, cardButton!, activePanel!, disablePanel!, lvl!, bar!, barCount!, promote!, reward!, comingSoon!, unlockInfo!, unlockLvl!, effect!);
        // Level tables of four rows needing 0, 2, 3 and 4 cards; Ann unlocks at 5, Zoe is not out yet.
        _view.Init(new GirlsData([RosterConfig.Girl("Ann", 5), RosterConfig.Girl("Zoe", 999)]));
        // The prefix shows which of the two events fired, so a promote click that also counted as
        // a card click would be noticed.
        _view.OnGirlClicked += girl => _clicks.Add("girl " + girl);
        _view.OnPromoteClicked += girl => _clicks.Add("promote " + girl);
    }

    public void Dispose()
    {
        ConfigSpriteLoader._loadImage = _original;
        _host.Dispose();
    }

    private static Sprite Picture(string name) => new(name, new Texture(name, 1, 1, new byte[4]));

    /// <summary>
    /// Cards come before level here, as in the view's own method, while the test of the bar lists
    /// level first in its data.
    /// </summary>
    private void Show(string girl, int cards, int level, bool interaction = true) =>
        _host.Run(() => _view.ShowGirlDataAsync(girl, cards, level, interaction));

    // The flash runs its frames on the logic thread, where the game starts it.
    private void PlayFlash() => _host.Run(() =>
    {
        _view.PlayUpdateEffect();
        return Task.CompletedTask;
    });

    /// <summary>
    /// With interaction on, a card is active if cards are above 0 or level is above 1. The last row
    /// shows that with interaction off it is active even with no cards at level one, though it
    /// takes no taps.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true, false)]
    [InlineData(1, 1, true, true)]
    [InlineData(0, 2, true, true)]
    [InlineData(0, 1, false, true)]
    public void A_girl_is_active_with_a_card_or_above_level_one_and_only_an_owned_card_with_interaction_takes_taps(int cards, int level, bool interaction, bool active)
    {
        Show("Ann", cards, level, interaction);

        Assert.Equal(active, _view.Enabled);
        Assert.Equal(active, _activePanel.ActiveSelf);
        Assert.Equal(!active, _disablePanel.ActiveSelf);
        Assert.Equal(active ? Active : Disabled, _card.Color);
        Assert.Equal("ann/card.png", _card.Sprite?.Name);

        // An active look is not enough for the button, which also needs interaction.
        var takesTaps = active && interaction;
        Assert.Equal(takesTaps, _cardButton.Interactable);
        _host.Click(_cardButton.Node);
        Assert.Equal(takesTaps ? ["girl Ann"] : [], _clicks);

        // Called directly (as a binding would), a tap on a card shown disabled is ignored all the same.
        _clicks.Clear();
        // The direct call bypasses the button, so interaction plays no role: in the last row the
        // tap is still reported.
        _view.OnGirlClick();
        Assert.Equal(active ? ["girl Ann"] : [], _clicks);
    }

    /// <summary>
    /// The target is the table's entry after the current level: level 1 needs 2 cards, level 2
    /// needs 3 and level 3 needs 4. The count is not capped, hence "9/4". From level 4 on there is
    /// no next row, so the target reads 1 and promote stays hidden however many cards there are.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true, "1/2", false)]
    [InlineData(1, 2, true, "2/2", true)]
    [InlineData(1, 2, false, "2/2", false)]
    [InlineData(3, 9, true, "9/4", true)]
    [InlineData(4, 3, true, "3/1", false)]
    [InlineData(7, 0, true, "0/1", false)]
    public void The_bar_counts_towards_the_next_levels_cards_and_promote_shows_below_the_top_with_enough_cards(int level, int cards, bool interaction, string bar, bool promote)
    {
        Show("Ann", cards, level, interaction);

        Assert.Equal(bar, _barCount.Value);
        Assert.Equal(promote, _promote.ActiveSelf);
        Assert.Equal($"Lvl. {level}", _lvl.Value);
        Assert.True(_lvl.Node.ActiveSelf);
        Assert.False(_reward.Node.ActiveSelf);

        if (promote)
        {
            // The click must raise the promote event alone, although the button sits on top of the
            // clickable card.
            _host.Click(_promote);
            Assert.Equal(["promote Ann"], _clicks);
        }
    }

    /// <summary>
    /// The level text is filled in both cases. For Zoe it holds "999" but stays unseen, because its
    /// parent panel is hidden in favour of the coming-soon one.
    /// </summary>
    [Theory]
    [InlineData("Ann", "5", false)]
    [InlineData("Zoe", "999", true)]
    public void The_unlock_level_shows_and_a_girl_not_out_yet_shows_coming_soon(string girl, string unlock, bool comingSoon)
    {
        Show(girl, 0, 1);

        Assert.Equal(unlock, _unlockLvl.Value);
        Assert.Equal(comingSoon, _comingSoon.ActiveSelf);
        Assert.Equal(!comingSoon, _unlockInfo.ActiveSelf);
    }

    [Fact]
    public void A_card_picture_that_cannot_load_leaves_the_placeholder_rather_than_the_previous_girls_card()
    {
        Show("Ann", 1, 1);
        Assert.Equal("ann/card.png", _card.Sprite?.Name);

        // The same view is reused for another girl, as in a list, so the old picture has to be
        // taken off when the new girl has none.
        Show("Zoe", 1, 1);
        Assert.Same(_placeholder, _card.Sprite);
    }

    [Fact]
    public void Update_refills_the_card_without_loading_the_picture_again()
    {
        Show("Ann", 0, 1);
        var loads = 0;
        // This loader counts calls and answers null, so an unwanted reload would show in the count
        // and might also cost the card its picture.
        ConfigSpriteLoader._loadImage = (image, callback) => { loads++; callback(null); };

        // Goes from no cards to two at level one, which must turn the card active and show promote
        // without a new Show.
        _view.UpdateGirlData(2, 1, iteraction: true);

        Assert.Equal(0, loads);
        Assert.Equal("2/2", _barCount.Value);
        Assert.True(_promote.ActiveSelf);
        Assert.True(_view.Enabled);
        Assert.Equal("ann/card.png", _card.Sprite?.Name);
    }

    [Fact]
    public void A_reward_card_shows_the_count_won_and_takes_no_taps()
    {
        // Two cards at level one leave promote visible and the card clickable, so the reward call
        // below has to switch both off.
        Show("Ann", 2, 1);

        // The arguments are cards held, cards needed and cards won: 3 of 4 fills the bar to 0.75,
        // and 2 gives "x2".
        _host.Run(() => _view.PrepareGirlCardDataAsync("Ann", 3, 4, 2));

        Assert.Equal("x2", _reward.Value);
        Assert.True(_reward.Node.ActiveSelf);
        Assert.False(_lvl.Node.ActiveSelf);
        Assert.False(_promote.ActiveSelf);
        Assert.Equal("3/4", _barCount.Value);
        Assert.Equal(0.75f, _bar.Value, 4);
        Assert.False(_cardButton.Interactable);
        _host.Click(_cardButton.Node);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void The_level_up_flash_peaks_at_half_time_and_ends_white_at_scale_one()
    {
        Show("Ann", 1, 2);
        Assert.False(_particle.IsPlaying);

        PlayFlash();
        Assert.True(_particle.IsPlaying);
        // Half of the one-second duration. Green is compared because it moves furthest, from 1 in
        // white to 0.2 in the flash colour, and to one decimal because frames need not land
        // exactly on the peak.
        _host.Advance(0.5);
        Assert.Equal(Flash.G, _effect.Color.G, 1);
        Assert.Equal(1.5f, _effect.Transform.LocalScale.X, 1);

        // At 1.1 seconds the flash is over. The comparison is exact, so the end values must be set
        // outright and not left at the last interpolated step.
        _host.Advance(0.6);
        Assert.Equal(Color.White, _effect.Color);
        Assert.Equal(1f, _effect.Transform.LocalScale.X);
        Assert.Equal(1f, _effect.Transform.LocalScale.Y);
        Assert.Empty(_host.UnobservedErrors);
    }

    [Fact]
    public void The_flash_stops_when_the_card_is_destroyed()
    {
        Show("Ann", 1, 2);
        PlayFlash();
        // A quarter of the way in, the colour and scale are between start and peak, so a further
        // step would change them.
        _host.Advance(0.25);
        var color = _effect.Color;
        var scale = _effect.Transform.LocalScale;
        Assert.NotEqual(Color.White, color);

        _view.Node.Destroy();
        // Longer than the 0.75 seconds left. The values must stay frozen where they were, not run
        // on to white, and the stopped loop must leave no unobserved error.
        _host.Advance(1.0);

        Assert.Equal(color, _effect.Color);
        Assert.Equal(scale, _effect.Transform.LocalScale);
        Assert.Empty(_host.UnobservedErrors);
    }

    [Fact]
    public void Showing_the_card_again_resets_a_running_flash()
    {
        Show("Ann", 1, 2);
        PlayFlash();
        _host.Advance(0.25);

        // Showing the card must both reset the effect and end the old loop. The next quarter
        // second would bring that loop to its peak, so one still running would be at its most
        // visible in the checks.
        Show("Ann", 1, 2);
        _host.Advance(0.25);

        Assert.Equal(Color.White, _effect.Color);
        Assert.Equal(1f, _effect.Transform.LocalScale.X);
    }
}
