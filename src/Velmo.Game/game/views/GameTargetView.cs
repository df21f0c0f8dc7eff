using System.Globalization;
using System.Numerics;
using Velmo.Common;
using Velmo.Configuration;
using Velmo.Engine;
using Velmo.Engine.Animation;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.Views;
using Velmo.Sound;

namespace Velmo.GameModule;

/// <summary>
/// The enemy over the board: its picture on its location, the health bar coloured from full to empty, the level
/// strip and the damage numbers; it applies every hit.
/// </summary>
public sealed class GameTargetView : Component
{
    [Bind("Enemy")]
    internal Image? _enemyImage;

    [Bind("Health/FillArea/Fill")]
    internal Image? _sliderFillImage;

    [Bind("Levels")]
    internal GameTargetCounterView? _counter;

    [Setting]
    internal Color _fullHealthColor = new(0f, 1f, 0f);
    [Setting]
    internal Color _halfHealthColor = Color.FromBytes(255, 235, 4);
    [Setting]
    internal Color _zeroHealthColor = new(1f, 0f, 0f);

    [Bind("Health")]
    internal SliderProgressView? _healthProgressView;

    [Setting]
    internal AnimationCurve _showAnimation = AnimationCurve.EaseInOut(0, 0.6f, 1, 1);
    [Setting]
    internal AnimationCurve _hideAnimation = AnimationCurve.EaseInOut(0, 1, 1, 0.001f);
    [Setting]
    internal float _showHideDuration = 0.35f;

    [Bind("Damage")]
    internal Text? _damageText;

    [Setting]
    internal AnimationCurve _damageAnimation = new(new Keyframe(0, 0.6f), new Keyframe(0.25f, 1.2f), new Keyframe(1, 1.8f));
    [Setting]
    internal float _damageDuration = 0.9f;

    /// <summary>Played on a landing's hit, a girl's and a bomb's (the token's hop has its own sound).</summary>
    [Setting]
    internal SoundResource _onTakeDamage = SoundResource.AttackBase;

    /// <summary>Played on the hit of a tile the token passes; none leaves the hop's own sound alone.</summary>
    [Setting]
    internal SoundResource? _onPassDamage;

    /// <summary>Played when an ordinary enemy falls, and when a boss does.</summary>
    [Setting]
    internal SoundResource _onDestroy = SoundResource.TeleportComplete;
    [Setting]
    internal SoundResource _onBossDestroy = SoundResource.BossDefeat;

    internal Color _alphaZero = Color.White.WithAlpha(0f);

    /// <summary>A hit flashes the picture with this tint, fading back to none over <see cref="_hitFlashDuration"/>.</summary>
    internal Color _hitFlashColor = new(1f, 0.55f, 0.6f);
    internal float _hitFlashDuration = 0.22f;

    /// <summary>Where a defeated enemy's coins fly from (its picture).</summary>
    [Bind("Enemy", Optional = true)]
    internal Velmo.Refill.RefillSource? _coinSource;

    /// <summary>The "+20" of a defeated enemy's coins, rising over it.</summary>
    [Bind("Reward", Optional = true)]
    internal Text? _rewardText;

    internal string _rewardFormat = "+{0} <sprite=\"EmojiCoinsSmall\" index=0>";
    [Setting]
    internal float _rewardDuration = 1.4f;

    /// <summary>How far the "+N" rises over its whole show, canvas px.</summary>
    [Setting]
    internal float _rewardRise = 160f;
    internal AnimationCurve _rewardScale = new(new Keyframe(0, 0.4f), new Keyframe(0.15f, 1.15f), new Keyframe(0.3f, 1f), new Keyframe(1, 1f));
    private int _flashes;

    private Image? _locationImage;
    private EnemyData _enemyData = new();
    private float _currentHealth = 1f;
    private int _initHealth = 1;
    private CancellationTokenSource? _animationCancellation;

    /// <summary>The enemy fell (named apart from the component's own destruction hook).</summary>
    public event Action<EnemyData>? OnDestroyed;

    public event Action<EnemyData>? OnAlive;

    public event Action<int, int, bool>? OnTakeDamage;

    public float CurrentHealth => _currentHealth;

    public EnemyData EnemyData => _enemyData;

    /// <summary>Whether the enemy's picture is shown.</summary>
    public bool IsPictureShown => _enemyImage?.Node.ActiveSelf ?? false;

    /// <summary>The enemy's picture (the boss clips move it).</summary>
    public Image Picture => _enemyImage!;

    public void ShowPicture(bool shown) => _enemyImage?.Node.SetActive(shown);

    /// <summary>Where the picture rests, as its layout placed it (taken before any motion moves it).</summary>
    private Vector2 PictureRest => _pictureRest ??= _enemyImage!.Transform.AnchoredPosition;

    private Vector2? _pictureRest;

    /// <summary>Puts the picture where a boss motion has it at <paramref name="time"/> seconds of its clip.</summary>
    public void MovePicture(BossPictureMotion motion, float time)
    {
        _animationCancellation?.Cancel();
        motion.Apply(_enemyImage!, PictureRest, time);
    }

    /// <summary>The picture back in place, full size, upright and opaque after a boss motion.</summary>
    public void RestPicture() => BossPictureMotion.Rest(_enemyImage!, PictureRest);

    /// <summary>Back in place and upright, keeping its colour (a fallen boss stays faded until the next enemy shows).</summary>
    private void PlacePicture()
    {
        var transform = _enemyImage!.Transform;
        transform.AnchoredPosition = PictureRest;
        transform.LocalEulerAngles = Vector3.Zero;
    }

    public void Init(Image? background, EnemyData enemy, float health, int level, int nextBoss) =>
        InitAsync(background, enemy, health, level, nextBoss).Forget();

    private async Task InitAsync(Image? background, EnemyData enemy, float health, int level, int nextBoss)
    {
        _locationImage = background;
        _enemyData = enemy;
        _currentHealth = health;
        _initHealth = enemy.Health;
        _enemyImage!.Color = _alphaZero;
        ShowPicture(true);
        _damageText!.Color = _damageText.Color.WithAlpha(0f);
        SetColor(_currentHealth / _initHealth);
        _counter!.SetValue(level, nextBoss);
        _healthProgressView!.UpdateProgressCount(_currentHealth, _initHealth);
        await LoadPictures(enemy);
    }

    public async Task ChangeTarget(EnemyData enemy, int level, int nextBoss)
    {
        _enemyData = enemy;
        _initHealth = enemy.Health;
        _currentHealth = enemy.Health;
        PlacePicture();
        ShowPicture(true);
        SetColor(1f);
        _counter!.SetValue(level, nextBoss);
        _healthProgressView!.UpdateProgressCount(_currentHealth, _initHealth);
        await LoadPictures(enemy);
        await ShowTarget();
    }

    private async Task LoadPictures(EnemyData enemy)
    {
        if (await ConfigSpriteLoader.LoadSpriteAsync(enemy.LocationImage) is { } location && _locationImage is not null && !IsDestroyed)
        {
            _locationImage.Sprite = location;
            _locationImage.Color = Color.White;
        }
        if (await ConfigSpriteLoader.LoadSpriteAsync(enemy.Image) is { } picture && !IsDestroyed)
        {
            _enemyImage!.Sprite = picture;
            _enemyImage.Color = Color.White;
        }
    }

    public Task ShowTarget()
    {
        _healthProgressView!.Node.SetActive(true);
        return Animate(_showAnimation, show: true);
    }

    public Task HideTarget()
    {
        _healthProgressView!.Node.SetActive(false);
        return Animate(_hideAnimation, show: false);
    }

    private async Task Animate(AnimationCurve scale, bool show)
    {
        _animationCancellation?.Cancel();
        _animationCancellation?.Dispose();
        _animationCancellation = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        var token = _animationCancellation.Token;
        // Hiding fades from the picture's own opacity: a fallen boss has already faded out.
        var from = show ? 1f : _enemyImage!.Color.A;
        for (var t = 0f; t <= _showHideDuration && !token.IsCancellationRequested; t += Engine.Time.DeltaTime)
        {
            var u = t / _showHideDuration;
            _enemyImage!.Color = new Color(1, 1, 1, show ? u : from * (1 - u));
            var s = scale.Evaluate(u);
            _enemyImage.Transform.LocalScale = new Vector3(s, s, 1f);
            try
            {
                await Tasks.NextFrame(token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        if (token.IsCancellationRequested)
        {
            return;
        }
        _enemyImage!.Color = new Color(1, 1, 1, show ? 1 : 0);
        var end = show ? 1f : 0.001f;
        _enemyImage.Transform.LocalScale = new Vector3(end, end, 1f);
    }

    /// <summary>Applies a hit (<paramref name="passing"/>: of a tile the token passes): health down (never below 0), reported, the attack and its number shown, then defeat or survival told.</summary>
    public async Task TakeDamage(float damage, Task? attack, bool passing = false)
    {
        _currentHealth = MathF.Max(_currentHealth - damage, 0f);
        OnTakeDamage?.Invoke((int)damage, (int)_currentHealth, attack is not null);
        if ((passing ? _onPassDamage : _onTakeDamage) is { } hit)
        {
            SoundManager.Play(hit, DestroyCancellationToken).Forget();
        }
        if (attack is not null)
        {
            await attack;
            ShowDamage(damage);
        }
        FlashHit().Forget();
        AnimateValue();
        if (_currentHealth <= 0f)
        {
            SoundManager.Play(_enemyData is EnemyBossData ? _onBossDestroy : _onDestroy, DestroyCancellationToken).Forget();
            OnDestroyed?.Invoke(_enemyData);
        }
        else
        {
            OnAlive?.Invoke(_enemyData);
        }
    }

    public void AnimateValue()
    {
        SetColor(_currentHealth / _initHealth);
        _healthProgressView!.AnimateProgressCount(_currentHealth, _initHealth);
    }

    /// <summary>The damage number rising and swelling over the enemy.</summary>
    public void ShowDamage(float damage) => ShowDamageAsync(damage).Forget();

    private async Task ShowDamageAsync(float damage)
    {
        var text = _damageText!;
        text.Color = text.Color.WithAlpha(0f);
        text.Value = string.Format(CultureInfo.InvariantCulture, "-{0}", (int)damage);
        text.Transform.AnchoredPosition = Vector2.Zero;
        var first = _damageAnimation.Length > 0 ? _damageAnimation[0].Value : 1f;
        text.Transform.LocalScale = new Vector3(first, first, 1f);
        _animationCancellation?.Cancel();
        _animationCancellation?.Dispose();
        _animationCancellation = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        var token = _animationCancellation.Token;
        for (var t = 0f; t <= _damageDuration && !token.IsCancellationRequested; t += Engine.Time.DeltaTime)
        {
            var u = t / _damageDuration;
            var a = _damageAnimation.Evaluate(u);
            text.Color = new Color(0.968f, 0f, 1f, a < 1f ? a : 2f - a);
            text.Transform.LocalScale = new Vector3(a, a, 1f);
            text.Transform.AnchoredPosition = new Vector2(0, 200 * u);
            try
            {
                await Tasks.NextFrame(token);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
        if (!IsDestroyed)
        {
            text.Color = text.Color.WithAlpha(0f);
        }
    }

    // Every hit answers on the picture: a short reddish flash that fades back (a new hit restarts it).
    private async Task FlashHit()
    {
        if (_enemyImage is not { } image || _hitFlashDuration <= 0f)
        {
            return;
        }
        var flash = ++_flashes;
        var token = DestroyCancellationToken;
        for (var t = 0f; t < _hitFlashDuration && flash == _flashes; t += Engine.Time.DeltaTime)
        {
            image.TintColor = Color.Lerp(_hitFlashColor, Color.White, t / _hitFlashDuration);
            await Tasks.NextFrame(token);
        }
        if (flash == _flashes && !IsDestroyed)
        {
            image.TintColor = Color.White;
        }
    }

    /// <summary>
    /// A defeated enemy's payoff: the next coin play flies from its picture, and "+N" rises over it. The reward
    /// sequence pays the coins; this only shows them.
    /// </summary>
    public async Task ShowReward(int coins)
    {
        _coinSource?.SetSourceActive();
        if (_rewardText is not { } text)
        {
            return;
        }
        var token = DestroyCancellationToken;
        text.Value = string.Format(CultureInfo.InvariantCulture, _rewardFormat, coins);
        var color = text.Color;
        text.Node.SetActive(true);
        for (var t = 0f; t <= _rewardDuration; t += Engine.Time.DeltaTime)
        {
            var u = t / _rewardDuration;
            var s = _rewardScale.Evaluate(u);
            text.Transform.LocalScale = new Vector3(s, s, 1f);
            text.Transform.AnchoredPosition = new Vector2(0, _rewardRise * u);
            text.Color = color.WithAlpha(u < 0.75f ? 1f : 1f - ((u - 0.75f) / 0.25f));
            await Tasks.NextFrame(token);
        }
        text.Node.SetActive(false);
        text.Color = color;
        text.Transform.LocalScale = Vector3.One;
        text.Transform.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The health bar's fill from red through yellow to green as health goes from empty to full; channels in whole 8-bit steps.</summary>
    public void SetColor(float fraction)
    {
        var color = fraction > 0.5f
            ? Blend(_halfHealthColor, _fullHealthColor, Math.Clamp((fraction - 0.5f) * 2f, 0f, 1f))
            : Blend(_zeroHealthColor, _halfHealthColor, Math.Clamp(fraction * 2f, 0f, 1f));
        if (_sliderFillImage is not null)
        {
            _sliderFillImage.Color = color;
        }
    }

    /// <summary>The per-channel blend of two colours, each channel truncated to a whole 8-bit value.</summary>
    public static Color Blend(Color from, Color to, float t)
    {
        static byte Channel(float a, float b, float t) => (byte)(int)((a * 255f) + (((b * 255f) - (a * 255f)) * t));
        return Color.FromBytes(Channel(from.R, to.R, t), Channel(from.G, to.G, t), Channel(from.B, to.B, t), Channel(from.A, to.A, t));
    }

    protected override void OnDestroy()
    {
        _animationCancellation?.Cancel();
        _animationCancellation?.Dispose();
        _animationCancellation = null;
    }
}
