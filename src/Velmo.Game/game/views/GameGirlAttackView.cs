using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Tasks;
using Velmo.Engine.Animation;
using Velmo.Engine.UI;
using Velmo.Engine.Views;
using Velmo.GirlModule;
using Velmo.LiveOps;
using Velmo.Sound;

namespace Velmo.GameModule;

/// <summary>A girl's attack, played when the token lands on her tile: she sweeps in over her stripe and strikes.</summary>
public sealed class GameGirlAttackView : Component
{
    /// <summary>The animator's trigger of the attack.</summary>
    public const string Attack = "Attack";

    [Bind("Girl")]
    internal Image? _girl;

    [Bind("Stripe")]
    internal Image? _stripe;

    [Bind(".")]
    internal Animator? _animator;

    internal string _startState = "Idle";
    internal SoundResource _attackSound = SoundResource.AttackGirl;

    /// <summary>Hides the view, rewinds the animation and brings the girl's attack pictures.</summary>
    public async Task PrepareAttack(string girlType)
    {
        Node.SetActive(false);
        if (_animator is not null && _animator.HasState(_startState))
        {
            _animator.Play(_startState);
        }
        var assets = LiveServiceManager.Data.GirlData.GetSpritesById(girlType);
        if (assets is null)
        {
            return;
        }
        if (await ConfigSpriteLoader.LoadSpriteAsync(assets.Attack) is { } girl && !IsDestroyed)
        {
            _girl!.Sprite = girl;
        }
        if (await ConfigSpriteLoader.LoadSpriteAsync(assets.Stripe) is { } stripe && !IsDestroyed)
        {
            _stripe!.Sprite = stripe;
        }
    }

    /// <summary>Plays the attack once and hides the view; the hit on the enemy waits for it.</summary>
    public async Task ShowAttack()
    {
        Node.SetActive(true);
        SoundManager.Play(_attackSound, DestroyCancellationToken).Forget();
        if (_animator?.Controller is not null)
        {
            _animator.SetTrigger(Attack);
            await Tasks.NextFrame(DestroyCancellationToken);
            await Tasks.WaitUntil(() => _animator.GetCurrentState() is { Name: Attack, NormalizedTime: >= 1f } || _animator.GetCurrentState().Name != Attack && _animator.GetCurrentState().Name != _startState, DestroyCancellationToken);
        }
        Node.SetActive(false);
    }
}
