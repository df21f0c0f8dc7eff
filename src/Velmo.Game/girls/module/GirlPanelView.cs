/*
 * Shows one girl at a time and remembers her type, static data and last known level. Init attaches
 * the buttons and hides the panel; ShowPanel fills in the numbers, waits for the card art and only
 * then turns the node on. While a girl is remembered, UpdateGirlData refreshes her numbers from
 * new records and plays the flash when her level differs. The art load and the flash each have
 * their own cancellation source, linked to the view's destruction, so a newer call replaces the
 * older one. Button clicks only raise events; nothing is upgraded here.
 */
using System.Globalization;
using System.Numerics;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Animation;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;
using Velmo.GlobalModule;
using Velmo.Sound;

namespace Velmo.GirlModule;

/// <summary>
/// A girl's profile: her card art, level, cards towards the next level, what the next level brings, its cost and
/// the promote button, with a flash when she goes up a level. At the top level the promote area gives way to a mark.
/// </summary>
public sealed class GirlPanelView : Component
{
    /// <summary>
    /// From this level on there is no next level to look up. At 14 the panel still shows the needs
    /// of level 15; at 15 the promote area is switched off.
    /// </summary>
    public const int MAX_LEVEL = 15;
    private const string _girlLvlStringFormat = "Lvl. {0}";

    [Bind("GirlCard")]
    internal Image? _girlCardImage;

    [Bind("LvlText")]
    internal Text? _lvlText;

    /// <summary>Her name on the profile.</summary>
    [Bind("GirlName", Optional = true)]
    internal Text? _nameText;

    [Bind("CardsBar")]
    internal SliderProgressView? _cardsProgressView;

    [Setting]
    internal List<UpgradeInfoPanelView> _upgradeInfos = [];

    [Bind("CoinCountText")]
    internal Text? _costText;

    [Bind("PromoteButton")]
    internal Button? _promoteButton;

    [Bind("PromoteButton", Optional = true)]
    internal UpgradeButtonView? _promoteLook;

    [Bind("ChatButton")]
    internal Button? _chatButton;

    [Bind("CloseButton")]
    internal Button? _closeButton;

    [Bind("AddCardsButton")]
    internal Node? _addCardsButton;

    [Bind("PromoteArea")]
    internal Node? _buttonObject;

    [Bind("MaxLevel")]
    internal Node? _maxLvlObject;

    [Setting]
    internal Graphic? _effectObject;

    [Bind("Sparks", Optional = true)]
    internal ParticleEffect? _effectParticle;

    [Setting]
    internal Color _effectColor = Color.White;
    [Setting]
    internal float _effectDuration = 0.3f;
    [Setting]
    internal float _effectScale = 1.5f;

    [Setting]
    internal SoundResource _openSound = SoundResource.GirlPopUp;
    [Setting]
    internal SoundResource _levelUpSound = SoundResource.GirlLevelUp;

    internal GirlsAssetsData _assets = new();

    private GirlsData _girlsData = new();
    private GirlData? _currentGirlData;
    private string? _currentGirlType;
    /// <summary>
    /// The level last shown, against which UpdateGirlData detects a change.
    /// </summary>
    private int _currentGirlLvl;
    /// <summary>
    /// Belongs to the running flash; _artLoad below belongs to the newest art request.
    /// </summary>
    private CancellationTokenSource? _cancellation;
    private CancellationTokenSource? _artLoad;
    /// <summary>
    /// Lets Init run again with another roster without attaching the listeners twice, which would
    /// raise each event twice per click.
    /// </summary>
    private bool _bound;

    public event Action? OnCloseButtonClicked;

    public event Action? OnAddCardsClicked;

    public event Action<string>? OnPromoteClicked;

    public event Action<string>? OnOpenChat;

    /// <summary>
    /// Keeps its value after Hide, so a hidden panel still takes in updates for its last girl.
    /// </summary>
    public string? CurrentGirlType => _currentGirlType;

    public bool IsShown => Node.ActiveSelf;

    /// <summary>How many times the level-up effect has started (a view's own count, for the girl panel's flash).</summary>
    public int EffectsPlayed { get; private set; }

    public void Init(GirlsData girlsData)
    {
        ArgumentNullException.ThrowIfNull(girlsData);
        _girlsData = girlsData;
        if (!_bound)
        {
            _bound = true;
            _promoteButton?.OnClick.AddListener(PromoteClick);
            _chatButton?.OnClick.AddListener(ChatClick);
            _closeButton?.OnClick.AddListener(CloseButtonClick);
            if (_addCardsButton?.GetComponent<Button>() is { } add)
            {
                add.OnClick.AddListener(AddCardsClick);
            }
        }
        Node.SetActive(false);
    }

    public void SetSiblingIndex(int index) => Node.SiblingIndex = index;

    public void ShowPanel(string girlType, GirlDynamicData? record) => ShowPanelAsync(girlType, record).Forget();

    internal async Task ShowPanelAsync(string girlType, GirlDynamicData? record)
    {
        ArgumentNullException.ThrowIfNull(girlType);
        _currentGirlType = girlType;
        // A girl without a record is shown at level 1 with 0 cards.
        _currentGirlLvl = record?.LVL ?? 1;
        _currentGirlData = _girlsData.GetGirlDataByType(record?.GirlType ?? girlType);
        if (_nameText is not null)
        {
            _nameText.Value = _currentGirlData?.GirlName ?? string.Empty;
        }
        // Cancels the earlier request before disposing its source, so an older load that resumes
        // later sees its token cancelled and cannot put the wrong girl's art on the panel.
        _artLoad?.Cancel();
        _artLoad?.Dispose();
        _artLoad = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        var token = _artLoad.Token;
        // The load is started here but awaited only after the numbers are filled in, so a closed
        // panel opens complete.
        var art = _assets.GetGirlCardByType(girlType);
        SetNormalState();
        UpdateDinamicData(record?.CardsCount ?? 0, _currentGirlLvl);
        var sprite = await art;
        // The art load does not take the token, so it runs to its end and its result is dropped
        // here if another girl was asked for, the panel was hidden or the view was destroyed.
        if (token.IsCancellationRequested)
        {
            return;
        }
        if (_girlCardImage is not null)
        {
            _girlCardImage.Sprite = sprite;
        }
        Node.SetActive(true);
        SoundManager.Play(_openSound, DestroyCancellationToken).Forget();
    }

    public void UpdateGirlData(List<GirlDynamicData> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        if (_currentGirlType is null)
        {
            return;
        }
        foreach (var record in records.Where(r => string.Equals(r.GirlType, _currentGirlType, StringComparison.Ordinal)))
        {
            UpdateDinamicData(record.CardsCount, record.LVL);
            // Any difference counts, so going from 4 to 5 flashes once and a repeated record at 5
            // does not. The new level is stored even when the panel is hidden and the flash is
            // skipped, so it is not played late.
            if (record.LVL != _currentGirlLvl)
            {
                _currentGirlLvl = record.LVL;
                PlayUpdateEffect();
            }
        }
    }

    public void Hide()
    {
        // Without this, art still loading would switch the panel back on after it was closed.
        _artLoad?.Cancel();
        Node.SetActive(false);
    }

    public void PlayUpdateEffect()
    {
        if (IsDestroyed || !Node.ActiveInHierarchy)
        {
            return;
        }
        // A new level-up restarts the flash; the cancelled run leaves the graphic alone from then
        // on.
        _cancellation?.Cancel();
        _cancellation?.Dispose();
        _cancellation = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        EffectsPlayed++;
        SoundManager.Play(_levelUpSound, DestroyCancellationToken).Forget();
        if (_effectParticle is not null)
        {
            _effectParticle.Node.SetActive(true);
            _effectParticle.Play();
        }
        if (_effectObject is not null)
        {
            PlayEffectAsync(_effectObject, _cancellation.Token).Forget();
        }
    }

    public void CloseButtonClick() => OnCloseButtonClicked?.Invoke();

    public void AddCardsClick() => OnAddCardsClicked?.Invoke();

    public void PromoteClick()
    {
        if (_currentGirlType is not null)
        {
            OnPromoteClicked?.Invoke(_currentGirlType);
        }
    }

    private void ChatClick()
    {
        if (_currentGirlType is not null)
        {
            OnOpenChat?.Invoke(_currentGirlType);
        }
    }

    /// <summary>
    /// Fills all that depends on cards and level. With 7 cards and a next level that needs 10, the
    /// add-cards button shows and promoting is off; at 10 cards both turn round.
    /// </summary>
    private void UpdateDinamicData(int cardsCount, int level)
    {
        _buttonObject?.SetActive(level < MAX_LEVEL);
        _maxLvlObject?.SetActive(level >= MAX_LEVEL);
        // The level shows at the top level too (a promotion to it, or another girl's panel before, left the old one).
        if (_lvlText is not null)
        {
            _lvlText.Value = string.Format(CultureInfo.InvariantCulture, _girlLvlStringFormat, level);
        }
        // Leaves before the next-level lookup. The add-cards button is switched off here by itself
        // because the line that normally sets it is never reached.
        if (level >= MAX_LEVEL)
        {
            _addCardsButton?.SetActive(false);
            return;
        }
        var next = _currentGirlData?.GetLvlData(level + 1) ?? new GirlLvlStaticData();
        var need = next.CardNumber;
        _cardsProgressView?.UpdateProgressCount(cardsCount, need);
        foreach (var info in _upgradeInfos)
        {
            info.FillInfo(_currentGirlData?.LvlsData ?? [], level);
        }
        if (_costText is not null)
        {
            _costText.Value = string.Format(CultureInfo.InvariantCulture, "{0}", next.ResAmount);
        }
        _addCardsButton?.SetActive(cardsCount < need);
        var enough = cardsCount >= need;
        // The styled button, when present, takes charge of the enabled state; the plain button is
        // set directly only without it.
        if (_promoteLook is not null)
        {
            _promoteLook.SetInteractionActive(enough);
        }
        else if (_promoteButton is not null)
        {
            _promoteButton.Interactable = enough;
        }
    }

    private async Task PlayEffectAsync(Graphic effect, CancellationToken token)
    {
        // With the default 0.3 seconds each phase lasts 0.15: out to the effect colour and 1.5
        // times the size, then back to white and 1.
        var half = _effectDuration * 0.5f;
        await PhaseAsync(effect, _effectColor, 1f, _effectScale, half, token);
        await PhaseAsync(effect, Color.White, _effectScale, 1f, half, token);
        // A cancelled run must not reset the graphic, since a newer run may already be drawing on
        // it.
        if (!token.IsCancellationRequested)
        {
            SetNormalState();
        }
    }

    // Colour cross-fades and the scale grows or shrinks over the phase, frame by frame in game time.
    private async Task PhaseAsync(Graphic effect, Color to, float fromScale, float toScale, float duration, CancellationToken token)
    {
        var from = effect.Color;
        var t = 0f;
        // Stops once t passes the duration, so the last drawn step may fall short of the target.
        // With a 0.15 phase and 0.1 second frames, k is 0, then 0.67, then the loop ends. The next
        // phase therefore starts from the colour actually reached, and SetNormalState sets the
        // exact end values.
        while (!token.IsCancellationRequested && t <= duration)
        {
            // A zero duration would divide by zero; it jumps straight to the target instead.
            var k = duration <= 0f ? 1f : Math.Clamp(t / duration, 0f, 1f);
            effect.Color = Color.Lerp(from, to, k);
            var scale = fromScale + (k * (toScale - fromScale));
            effect.Transform.LocalScale = new Vector3(scale, scale, 1f);
            try
            {
                await Tasks.NextFrame(token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            t += Engine.Time.DeltaTime;
        }
    }

    private void SetNormalState()
    {
        if (_effectObject is not null)
        {
            _effectObject.Color = Color.White;
            _effectObject.Transform.LocalScale = Vector3.One;
        }
    }

    protected override void OnDestroy()
    {
        _promoteButton?.OnClick.RemoveListener(PromoteClick);
        _chatButton?.OnClick.RemoveListener(ChatClick);
        _closeButton?.OnClick.RemoveListener(CloseButtonClick);
        _addCardsButton?.GetComponent<Button>()?.OnClick.RemoveListener(AddCardsClick);
        // Cancelling before disposing lets a waiting flash or art load see the cancellation when
        // it resumes.
        _cancellation?.Cancel();
        _cancellation?.Dispose();
        _artLoad?.Cancel();
        _artLoad?.Dispose();
    }
}
