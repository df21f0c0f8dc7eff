using System.Globalization;
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Animation;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;
using Velmo.GirlModule;
using Velmo.GlobalModule;

namespace Velmo.Common;

/// <summary>
/// One girl's card in a list: her card picture, level, cards towards the next level and the promote button; or,
/// on reward screens, the cards just won. A girl the player does not own yet shows the disabled card.
/// </summary>
public sealed class GirlItemView : Component
{
    private const string _girlLvlStringFormat = "Lvl. {0}";
    private const string _girlCountStringFormat = "x{0}";

    // Unlock levels above this mark girls that are not in the game yet.
    private const int ComingSoonUnlock = 998;

    [Bind("Picture")]
    internal Image? _grilImage;

    [Bind("Card")]
    internal Button? _cardButton;

    [Bind("ActivePanel", Optional = true)]
    internal Node? _activePanel;

    [Bind("DisablePanel", Optional = true)]
    internal Node? _disablePanel;

    [Bind("LvlText")]
    internal Text? _lvlText;

    [Bind("CardsBar")]
    internal SliderProgressView? _cardsProgressView;

    [Bind("PromoteButton", Optional = true)]
    internal Button? _promoteButton;

    [Bind("RewardCountText", Optional = true)]
    internal Text? _rewardCountText;

    [Bind("ComingSoon", Optional = true)]
    internal Node? _comingSoonInfo;

    [Bind("UnlockInfo", Optional = true)]
    internal Node? _unlockInfo;

    [Bind("UnlockLvlText", Optional = true)]
    internal Text? _unlockLvlText;

    /// <summary>Tints of the card picture while owned and not; white leaves the picture as drawn.</summary>
    [Setting]
    internal Color _activeColor = Color.White;
    [Setting]
    internal Color _disableColor = Color.White;

    [Setting]
    internal Graphic? _effectObject;

    [Bind("Sparks", Optional = true)]
    internal ParticleEffect? _effectParticle;

    [Setting]
    internal Color _effectColor = Color.White;
    [Setting]
    internal float _effectDuration;
    [Setting]
    internal float _effectScale = 1f;

    /// <summary>Where the card pictures come from.</summary>
    internal GirlsAssetsData _girlsAssetsData = new();

    private GirlsData? _girlsData;
    private GirlData? _girlData;
    private string? _girlType;
    private Sprite? _templateSprite;
    private Sprite? _cardSprite;
    private CancellationTokenSource? _loadCts;
    private CancellationTokenSource? _effectCts;

    public event Action<string>? OnPromoteClicked;

    public event Action<string>? OnGirlClicked;

    /// <summary>Whether the card shows as owned (its disable panel is hidden).</summary>
    public new bool Enabled => _disablePanel is not { ActiveSelf: true };

    /// <summary>The girl the card shows, or null before one was given.</summary>
    public string? GirlType => _girlType;

    public void Init(GirlsData girlsData)
    {
        ArgumentNullException.ThrowIfNull(girlsData);
        _girlsData = girlsData;
    }

    /// <summary>Shows the girl's card once her picture has loaded; without interaction she shows as owned and taps do nothing.</summary>
    public void ShowGirlData(string girlType, int cardsCount, int currentLvl, bool showIteraction) =>
        ShowGirlDataAsync(girlType, cardsCount, currentLvl, showIteraction).Forget();

    /// <summary>Refreshes the bar, level and state without loading the picture again.</summary>
    public void UpdateGirlData(int cardsCount, int currentLvl, bool iteraction)
    {
        FillCardsBar(cardsCount, currentLvl, iteraction);
        FillLevel(currentLvl);
        FillImage();
        if (iteraction)
        {
            SetActiveByData(cardsCount, currentLvl);
        }
        else
        {
            SetState(active: true, interactable: false);
        }
    }

    /// <summary>For reward screens: the card with current of goal on the bar and the count won, never interactable.</summary>
    public void PrepareGirlCardData(string girlType, int current, int goal, int count) =>
        PrepareGirlCardDataAsync(girlType, current, goal, count).Forget();

    public void OnPromoteClick()
    {
        if (_girlType is not null)
        {
            OnPromoteClicked?.Invoke(_girlType);
        }
    }

    public void OnGirlClick()
    {
        if (_girlType is not null && Enabled)
        {
            OnGirlClicked?.Invoke(_girlType);
        }
    }

    /// <summary>The level-up flash: the effect graphic fades to the effect colour and grows, then comes back.</summary>
    public void PlayUpdateEffect()
    {
        if (IsDestroyed || !Node.ActiveInHierarchy)
        {
            return;
        }
        var token = RestartEffect();
        _effectParticle?.Play();
        if (_effectObject is not null)
        {
            PlayEffectAsync(_effectObject, token).Forget();
        }
    }

    protected override void Awake()
    {
        _templateSprite = _grilImage?.Sprite;
        _cardButton?.OnClick.AddListener(OnGirlClick);
        _promoteButton?.OnClick.AddListener(OnPromoteClick);
    }

    protected override void OnDestroy()
    {
        _cardButton?.OnClick.RemoveListener(OnGirlClick);
        _promoteButton?.OnClick.RemoveListener(OnPromoteClick);
        Cancel(ref _loadCts);
        Cancel(ref _effectCts);
    }

    internal async Task ShowGirlDataAsync(string girlType, int cardsCount, int currentLvl, bool showIteraction)
    {
        ArgumentNullException.ThrowIfNull(girlType);
        if (!await LoadCardAsync(girlType))
        {
            return;
        }
        var unlock = _girlData?.EnemyUnlock ?? 0;
        if (_unlockLvlText is not null)
        {
            _unlockLvlText.Value = unlock.ToString(CultureInfo.InvariantCulture);
        }
        var comingSoon = unlock > ComingSoonUnlock;
        _comingSoonInfo?.SetActive(comingSoon);
        _unlockInfo?.SetActive(!comingSoon);
        ResetEffect();
        UpdateGirlData(cardsCount, currentLvl, showIteraction);
    }

    internal async Task PrepareGirlCardDataAsync(string girlType, int current, int goal, int count)
    {
        ArgumentNullException.ThrowIfNull(girlType);
        if (!await LoadCardAsync(girlType))
        {
            return;
        }
        FillImage();
        _promoteButton?.Node.SetActive(false);
        if (_cardButton is not null)
        {
            _cardButton.Interactable = false;
        }
        _cardsProgressView?.UpdateProgressCount(current, goal);
        _lvlText?.Node.SetActive(false);
        if (_rewardCountText is not null)
        {
            _rewardCountText.Value = string.Format(CultureInfo.InvariantCulture, _girlCountStringFormat, count);
            _rewardCountText.Node.SetActive(true);
        }
    }

    /// <summary>Takes the girl and loads her card picture; false when a newer request or the card's end overtook it.</summary>
    private async Task<bool> LoadCardAsync(string girlType)
    {
        Cancel(ref _loadCts);
        _loadCts = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        var token = _loadCts.Token;
        _girlType = girlType;
        _girlData = _girlsData?.GetGirlDataByType(girlType);
        var sprite = await _girlsAssetsData.GetGirlCardByType(girlType);
        if (token.IsCancellationRequested)
        {
            return false;
        }
        _cardSprite = sprite;
        return true;
    }

    private void FillCardsBar(int cardsCount, int currentLvl, bool interaction)
    {
        var rows = _girlData?.LvlsData.Count ?? 0;
        var belowTop = currentLvl < rows;
        var goal = belowTop ? _girlData!.GetLvlData(currentLvl + 1).CardNumber : 1;
        _cardsProgressView?.UpdateProgressCount(cardsCount, goal);
        _promoteButton?.Node.SetActive(belowTop && cardsCount >= goal && interaction);
    }

    private void FillLevel(int currentLvl)
    {
        _rewardCountText?.Node.SetActive(false);
        if (_lvlText is not null)
        {
            _lvlText.Value = string.Format(CultureInfo.InvariantCulture, _girlLvlStringFormat, currentLvl);
            _lvlText.Node.SetActive(true);
        }
    }

    // A picture that could not be loaded leaves the template's placeholder, never another girl's card.
    private void FillImage()
    {
        if (_grilImage is not null)
        {
            _grilImage.Sprite = _cardSprite ?? _templateSprite;
        }
    }

    private void SetActiveByData(int cardsCount, int currentLvl)
    {
        var owned = cardsCount > 0 || currentLvl > 1;
        SetState(active: owned, interactable: owned);
    }

    private void SetState(bool active, bool interactable)
    {
        _activePanel?.SetActive(active);
        _disablePanel?.SetActive(!active);
        if (_grilImage is not null)
        {
            _grilImage.Color = active ? _activeColor : _disableColor;
        }
        if (_cardButton is not null)
        {
            _cardButton.Interactable = interactable;
        }
    }

    private void ResetEffect()
    {
        Cancel(ref _effectCts);
        if (_effectObject is not null)
        {
            SetEffect(_effectObject, Color.White, 1f);
        }
    }

    private CancellationToken RestartEffect()
    {
        Cancel(ref _effectCts);
        _effectCts = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        return _effectCts.Token;
    }

    private async Task PlayEffectAsync(Graphic effect, CancellationToken token)
    {
        var half = _effectDuration * 0.5f;
        await EffectPhaseAsync(effect, _effectColor, 1f, _effectScale, half, token);
        await EffectPhaseAsync(effect, Color.White, _effectScale, 1f, half, token);
        SetEffect(effect, Color.White, 1f);
    }

    private async Task EffectPhaseAsync(Graphic effect, Color to, float fromScale, float toScale, float duration, CancellationToken token)
    {
        var from = effect.Color;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            var t = elapsed / duration;
            SetEffect(effect, Color.Lerp(from, to, t), fromScale + ((toScale - fromScale) * t));
            await Tasks.NextFrame(token);
            elapsed += Engine.Time.DeltaTime;
        }
        SetEffect(effect, to, toScale);
    }

    private static void SetEffect(Graphic effect, Color color, float scale)
    {
        effect.Color = color;
        effect.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    private static void Cancel(ref CancellationTokenSource? cts)
    {
        cts?.Cancel();
        cts?.Dispose();
        cts = null;
    }
}
