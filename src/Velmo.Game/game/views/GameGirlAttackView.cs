using System.Diagnostics;
using Velmo.App;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Tasks;
using Velmo.Engine.Animation;
using Velmo.Engine.Diagnostics;
using Velmo.Engine.UI;
using Velmo.Engine.Views;
using Velmo.GirlModule;
using Velmo.LiveService;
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

    [Setting]
    internal string _startState = "Idle";
    [Setting]
    internal SoundResource _attackSound = SoundResource.AttackGirl;

    /// <summary>Wall-clock seconds the attack waits for her pictures; a move never waits longer for them.</summary>
    [Setting]
    internal float _loadBudgetSeconds = 5f;

    /// <summary>Seconds of the animation's clock the attack may run past its clip's length before the move goes on without it.</summary>
    [Setting]
    internal float _playBudgetSeconds = 2f;

    /// <summary>
    /// Hides the view, rewinds the animation and brings the girl's attack pictures. False when they are not there in
    /// time (or she has none): her hit then lands without the attack shown, and the fault is logged.
    /// </summary>
    public async Task<bool> PrepareAttack(string girlType)
    {
        Node.SetActive(false);
        // A view that never woke has no controller yet; it enters its first state when it wakes.
        if (_animator is not null && _animator.HasState(_startState))
        {
            _animator.Play(_startState);
        }
        if (LiveServiceManager.Data.GirlData.GetSpritesById(girlType) is not { } assets)
        {
            DebugLogger.LogWarning($"Girl attack: '{girlType}' has no attack pictures; her hit lands without the attack");
            return false;
        }
        var girl = ConfigSpriteLoader.LoadSpriteAsync(assets.Attack);
        var stripe = ConfigSpriteLoader.LoadSpriteAsync(assets.Stripe);
        // The pictures come over the network or the disk, so their wait is bounded by the wall clock, not frames.
        var asked = Stopwatch.GetTimestamp();
        await Tasks.WaitUntil(() => (girl.IsCompleted && stripe.IsCompleted) || Stopwatch.GetElapsedTime(asked).TotalSeconds >= _loadBudgetSeconds, DestroyCancellationToken);
        if (IsDestroyed)
        {
            return false;
        }
        if (!girl.IsCompletedSuccessfully || !stripe.IsCompletedSuccessfully)
        {
            DebugLogger.LogWarning($"Girl attack: the pictures of '{girlType}' did not arrive within {_loadBudgetSeconds} s; her hit lands without the attack");
            return false;
        }
        if (girl.Result is null || stripe.Result is null)
        {
            DebugLogger.LogWarning($"Girl attack: the pictures of '{girlType}' could not be loaded; her hit lands without the attack");
            return false;
        }
        _girl!.Sprite = girl.Result;
        _stripe!.Sprite = stripe.Result;
        return true;
    }

    /// <summary>
    /// Plays the attack once and hides the view; the hit on the enemy waits for it. An attack that does not play to
    /// its end within its clip's length and <see cref="_playBudgetSeconds"/> is cut short and logged.
    /// </summary>
    public async Task ShowAttack()
    {
        Node.SetActive(true);
        SoundManager.Play(_attackSound, DestroyCancellationToken).Forget();
        // Waking the view for the first time builds its controller, so it is looked up only now.
        if (_animator?.Controller is null || !_animator.HasState(Attack))
        {
            DebugLogger.LogWarning($"Girl attack: '{Node.Path}' has no '{Attack}' animation; the attack is skipped");
        }
        else
        {
            _animator.SetTrigger(Attack);
            var length = _animator.Controller.FindState(Attack)?.Clip?.Length ?? 0f;
            // Bounded on the clock the animation runs on, so a paused game pauses the attack instead of cutting it.
            var deadline = AnimationTime() + length + _playBudgetSeconds;
            await Tasks.NextFrame(DestroyCancellationToken);
            await Tasks.WaitUntil(() => Finished(_animator.GetCurrentState()) || AnimationTime() >= deadline, DestroyCancellationToken);
            if (!Finished(_animator.GetCurrentState()))
            {
                DebugLogger.LogWarning($"Girl attack: the animation stood at '{_animator.GetCurrentState().Name}' instead of playing '{Attack}' to its end; the move goes on");
                _animator.ResetTrigger(Attack);
            }
        }
        Node.SetActive(false);
    }

    private double AnimationTime() => _animator!.UnscaledTime ? Engine.Time.UnscaledTimeAsDouble : Engine.Time.TimeAsDouble;

    // The attack played to its end, or the animator went on to another state after it.
    private bool Finished(AnimatorStateInfo state) =>
        state is { Name: Attack, NormalizedTime: >= 1f } || (state.Name != Attack && state.Name != _startState);
}
