/*
 * Plays a timed reveal from the beginning on each call of Show. Show resets the text group to
 * invisible and tiny, then starts RevealAsync under a new cancellation source that is linked to
 * the component's destruction. Hide, a further Show and OnDestroy all cancel that source to stop a
 * reveal still under way.
 */
using System.Globalization;
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.Views;

namespace Velmo.GameModule;

/// <summary>After a lost boss fight: the caption, then the level the player falls back to, fading and growing in.</summary>
public sealed class GameWonView : Component
{
    internal const string _lvlFormat = "LEVEL {0}";

    [Bind("Caption")]
    internal Node? _wonText;

    [Bind("Texts")]
    internal CanvasGroup? _textGroup;

    [Bind("Level")]
    internal Text? _lvlText;

    [Setting]
    internal float _duration = 0.6f;

    private CancellationTokenSource? _cts;

    public void Show(int level)
    {
        _cts?.Cancel();
        _cts?.Dispose();
        _lvlText!.Value = string.Format(CultureInfo.InvariantCulture, _lvlFormat, level);
        _wonText!.SetActive(false);
        _textGroup!.Alpha = 0f;
        _textGroup.Transform.LocalScale = new Vector3(0.001f, 0.001f, 1f);
        _cts = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        Node.SetActive(true);
        RevealAsync(_cts.Token).Forget();
    }

    public void Hide()
    {
        _cts?.Cancel();
        Node.SetActive(false);
    }

    private async Task RevealAsync(CancellationToken token)
    {
        try
        {
            await Tasks.Delay(1f, token);
            _wonText!.SetActive(true);
            for (var t = 0f; t <= _duration && !token.IsCancellationRequested; t += Engine.Time.DeltaTime)
            {
                // The fade runs twice as fast as the growth: with a duration of 0.6, t = 0.3 gives
                // k = 0.5, so the group is fully opaque at half size.
                var k = t / _duration;
                _textGroup!.Alpha = Math.Clamp(2f * k, 0f, 1f);
                _textGroup.Transform.LocalScale = new Vector3(k, k, 1f);
                await Tasks.NextFrame(token);
            }
            // Frame times seldom add up to exactly the duration, so the last step may stop short;
            // this sets the exact end state.
            _textGroup!.Alpha = 1f;
            _textGroup.Transform.LocalScale = Vector3.One;
        }
        catch (OperationCanceledException)
        {
        }
    }

    protected override void OnDestroy()
    {
        _cts?.Cancel();
        _cts?.Dispose();
        _cts = null;
    }
}
