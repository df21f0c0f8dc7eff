using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Layout;
using Velmo.Engine.Views;

namespace Velmo.TutorialModule;

/// <summary>How a hint girl looks while she speaks.</summary>
public enum GuideExpression
{
    Neutral = 0,
    Pointing = 1,
    Cheering = 2,
}

/// <summary>
/// One hint girl with her speech bubble. Showing her grows the bubble from nothing to full size in
/// <see cref="BUBBLE_SHOW_DURATION"/>, keeping the sign of the bubble's scale, so a mirrored bubble stays mirrored.
/// </summary>
public sealed class TutorialBubbleView : Component
{
    public const float BUBBLE_SHOW_DURATION = 0.2f;

    /// <summary>The bubble node that grows.</summary>
    [Bind("Bubble")]
    internal Node? _bubble;

    [Bind("Bubble/HintText")]
    internal Text? _text;

    /// <summary>The girl's picture, which takes the sprite of her expression.</summary>
    [Bind("Figure")]
    internal Image? _figure;

    /// <summary>The layout components under the bubble, rebuilt when the text changes.</summary>
    internal List<LayoutGroup> _layoutGroups = [];

    /// <summary>The girl's pictures by <see cref="GuideExpression"/>: neutral, pointing, cheering.</summary>
    [Setting]
    internal List<Sprite> _expressions = [];

    private CancellationTokenSource? _cancellation;
    private float _time;
    private (int X, int Y, int Z) _initScale = (1, 1, 1);

    public string Hint => _text?.Value ?? string.Empty;

    public bool IsShown => !IsDestroyed && Node.ActiveSelf;

    /// <summary>True while the bubble is growing.</summary>
    public bool IsAnimating => _cancellation is not null;

    public GuideExpression Expression { get; private set; }


    /// <summary>Sets the hint and rebuilds the bubble's layout on the next frame.</summary>
    public void SetText(string hint)
    {
        if (_text is not null)
        {
            _text.Value = hint ?? string.Empty;
        }
        RebuildNextFrame().Forget();
    }

    public void SetExpression(GuideExpression expression)
    {
        Expression = expression;
        var index = (int)expression;
        if (_figure is not null && index >= 0 && index < _expressions.Count)
        {
            _figure.Sprite = _expressions[index];
        }
    }

    /// <summary>Shows the girl and grows her bubble (restarting a show under way).</summary>
    public void Show()
    {
        Stop();
        var bubble = _bubble;
        if (bubble is null)
        {
            Node.SetActive(true);
            return;
        }
        // The signs survive a show cut short, so they are read from the bubble each time.
        var scale = bubble.Transform.LocalScale;
        _initScale = (Sign(scale.X), Sign(scale.Y), Sign(scale.Z));
        bubble.Transform.LocalScale = ScaleAt(0.01f);
        Node.SetActive(true);
        _cancellation = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        Grow(bubble, _cancellation).Forget();
    }

    public void Hide()
    {
        Node.SetActive(false);
        Stop();
    }

    private async Task Grow(Node bubble, CancellationTokenSource cancellation)
    {
        _time = 0f;
        try
        {
            while (_time < BUBBLE_SHOW_DURATION)
            {
                bubble.Transform.LocalScale = ScaleAt(0.01f + (0.99f * Math.Min(_time * 5f, 1f)));
                await Tasks.NextFrame(cancellation.Token);
                _time += Engine.Time.DeltaTime;
            }
            bubble.Transform.LocalScale = ScaleAt(1f);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (ReferenceEquals(_cancellation, cancellation))
        {
            _cancellation = null;
            cancellation.Dispose();
        }
    }

    private static int Sign(float value) => value < 0f ? -1 : 1;

    private Vector3 ScaleAt(float factor) => new(factor * _initScale.X, factor * _initScale.Y, _initScale.Z);

    private void Stop()
    {
        if (_cancellation is { } running)
        {
            _cancellation = null;
            running.Cancel();
            running.Dispose();
        }
    }

    private async Task RebuildNextFrame()
    {
        try
        {
            await Tasks.NextFrame(DestroyCancellationToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        foreach (var group in _layoutGroups)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(group.Transform);
        }
        if (_bubble is not null)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(_bubble.Transform);
        }
    }

    protected override void OnDestroy() => Stop();
}
