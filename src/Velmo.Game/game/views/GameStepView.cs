/*
 * Keeps a step count, writes it into a text and pulses the text's scale when the count changes.
 * Init comes first, as it takes the pulse length from the curve; SetSteps, Decrement and Show then
 * start pulses. These share one cancellation source, so a new pulse ends the one before.
 */
using System.Globalization;
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Tasks;
using Velmo.Engine.Animation;
using Velmo.Engine.UI;
using Velmo.Engine.Views;

namespace Velmo.GameModule;

/// <summary>The moves left against a boss, pulsing at every change.</summary>
public sealed class GameStepView : Component
{
    [Bind("StepText")]
    internal Text? _stepText;

    [Setting]
    internal string _stepFormat = "{0}";
    /// <summary>
    /// Scale over time: 1 at the start, 1.3 at 0.12, and 1 again at 0.3, where the pulse ends.
    /// </summary>
    [Setting]
    internal AnimationCurve _scaleAnimationCurve = new(new Keyframe(0, 1), new Keyframe(0.12f, 1.3f), new Keyframe(0.3f, 1));

    private CancellationTokenSource? _cts;
    private float _duration;

    public int StepsLeft { get; private set; }

    public void Init(int steps)
    {
        StepsLeft = steps;
        ShowText();
        _duration = _scaleAnimationCurve.EndTime;
    }

    public void SetSteps(int steps)
    {
        StepsLeft = steps;
        ShowText();
        Animate();
    }

    public void Decrement()
    {
        StepsLeft--;
        ShowText();
        Animate();
    }

    public void Show()
    {
        if (_stepText is not null)
        {
            _stepText.Transform.LocalScale = Vector3.One;
        }
        Restart();
        Node.SetActive(true);
        Animate();
    }

    public void Hide()
    {
        _cts?.Cancel();
        Node.SetActive(false);
    }

    private void ShowText()
    {
        if (_stepText is not null)
        {
            _stepText.Value = string.Format(CultureInfo.InvariantCulture, _stepFormat, StepsLeft);
        }
    }

    /// <summary>
    /// Cancels before disposing so a running pulse sees it; the link to the destroy token ends the
    /// new pulse with the component.
    /// </summary>
    private void Restart()
    {
        _cts?.Cancel();
        _cts?.Dispose();
        _cts = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
    }

    private void Animate()
    {
        // While the node is inactive the count and text still change but no pulse starts, so Show
        // must activate the node before calling Animate.
        if (!Node.ActiveInHierarchy || _stepText is null)
        {
            return;
        }
        Restart();
        AnimateAsync(_cts!.Token).Forget();
    }

    private async Task AnimateAsync(CancellationToken token)
    {
        for (var t = 0f; t <= _duration && !token.IsCancellationRequested; t += Engine.Time.DeltaTime)
        {
            var s = _scaleAnimationCurve.Evaluate(t);
            _stepText!.Transform.LocalScale = new Vector3(s, s, 1f);
            try
            {
                await Tasks.NextFrame(token);
            }
            catch (OperationCanceledException)
            {
                // Leaves the scale alone, because a newer pulse may already be setting it.
                return;
            }
        }
        if (!IsDestroyed)
        {
            _stepText!.Transform.LocalScale = Vector3.One;
        }
    }

    protected override void OnDestroy()
    {
        _cts?.Cancel();
        _cts?.Dispose();
        _cts = null;
    }
}
