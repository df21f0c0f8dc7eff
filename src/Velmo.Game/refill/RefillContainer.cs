using System.Numerics;
using Velmo.App;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Animation;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;
using Velmo.Sound;

namespace Velmo.Refill;

/// <summary>
/// A counter's icon that gained resources fly to: it launches up to <see cref="_refillResourceCount"/> icons one
/// after another, each flies along the two curves and, on arrival, goes back to the pool and pulses the icon.
/// </summary>
public sealed class RefillContainer : Component
{
    [Setting]
    public RefillResource Resource { get; set; } = RefillResource.None;

    /// <summary>Most icons per play; a play of 0 flies this many.</summary>
    [Setting]
    internal int _refillResourceCount;

    /// <summary>Seconds of one flight and of one pulse.</summary>
    [Setting]
    internal float _animationDuration;

    /// <summary>Seconds between two launches.</summary>
    [Setting]
    internal float _timeout;

    /// <summary>Progress (0..1) of the horizontal part of a flight over its time (0..1).</summary>
    [Setting]
    internal AnimationCurve? _xAnimationCurve;

    /// <summary>Progress (0..1) of the vertical part of a flight over its time (0..1).</summary>
    [Setting]
    internal AnimationCurve? _yAnimationCurve;

    /// <summary>Scale of the icon over the time (0..1) of a pulse.</summary>
    [Setting]
    internal AnimationCurve? _iconSizeCurve;

    /// <summary>Played as each icon reaches the counter (the sound table's repeat guard and voice limit thin a fast row).</summary>
    [Setting]
    internal SoundResource? _arrivalSound;

    internal ObjectPool<Node>? _resourceObjects;
    internal Image? _image;

    /// <summary>Raised when the last icon of a play has been launched.</summary>
    public UIEvent OnRefillFinished { get; } = new();

    protected override void OnEnable()
    {
        _image = Node.GetComponent<Image>();
        if (_image is null)
        {
            DebugLogger.LogWarning($"Refill container on '{Node.Path}' has no image: its icons keep the template's look");
        }
        RegisterWhenReady().Forget();
    }

    // Containers may be enabled before the module is initialised; they register once it is.
    private async Task RegisterWhenReady()
    {
        await Tasks.WaitUntil(static () => RefillManager.IsModuleInited, DestroyCancellationToken);
        RefillManager.RegisterContainer(this);
    }

    /// <summary>Flies the icons of a gain of <paramref name="count"/> from the source (used once), or from the container itself without one.</summary>
    public void PlayRefillAnimation(RefillSource? source, ObjectPool<Node> pool, int count)
    {
        ArgumentNullException.ThrowIfNull(pool);
        _resourceObjects = pool;
        if (source is not null)
        {
            AnimateObjects(source.Transform.Position, source.Radius, count).Forget();
        }
        else
        {
            AnimateObjects(Transform.Position, 0f, count).Forget();
        }
        RefillManager.UnregisterActiveSource(source);
    }

    private async Task AnimateObjects(Vector2 from, float radius, int count)
    {
        var pool = _resourceObjects!;
        var token = DestroyCancellationToken;
        var n = count < 1 ? _refillResourceCount : Math.Min(count, _refillResourceCount);
        if (n <= 0)
        {
            OnRefillFinished.Invoke();
            return;
        }
        var icons = new Node[n];
        var start = from;
        for (var i = 0; i < n; i++)
        {
            var icon = pool.Get();
            CopyLook(icon);
            if (radius > 0f)
            {
                // Each icon's start is the previous one's moved again, so the spread grows along the row.
                start += RandomInsideCircle(radius);
            }
            icon.Transform.Position = start;
            icons[i] = icon;
        }
        var launched = n;
        try
        {
            icons[n - 1].SetActive(true);
            for (var i = n - 1; i >= 0; i--)
            {
                icons[Math.Max(i - 1, 0)].SetActive(true);
                AnimateOneObject(icons[i]).Forget();
                launched = i;
                await Tasks.Delay(_timeout, token);
            }
        }
        catch (OperationCanceledException)
        {
            // The counter is gone: icons still waiting for their launch go back unused.
            for (var i = 0; i < launched; i++)
            {
                pool.Release(icons[i]);
            }
            throw;
        }
        OnRefillFinished.Invoke();
    }

    private async Task AnimateOneObject(Node icon)
    {
        var pool = _resourceObjects!;
        var token = DestroyCancellationToken;
        var time = Engine.Time;
        var from = icon.Transform.Position;
        try
        {
            for (var t = 0f; t <= _animationDuration && !IsDestroyed; t += time.DeltaTime)
            {
                var u = Progress(t);
                var to = Transform.Position;
                icon.Transform.Position = new Vector2(
                    from.X + ((to.X - from.X) * Math.Clamp(Evaluate(_xAnimationCurve, u), 0f, 1f)),
                    from.Y + ((to.Y - from.Y) * Math.Clamp(Evaluate(_yAnimationCurve, u), 0f, 1f)));
                await Tasks.NextFrame(token);
            }
        }
        finally
        {
            pool.Release(icon);
        }
        if (_arrivalSound is { } arrival && !IsDestroyed)
        {
            SoundManager.Play(arrival, token).Forget();
        }
        if (_image is not { } image)
        {
            return;
        }
        for (var t = 0f; t <= _animationDuration && !IsDestroyed; t += time.DeltaTime)
        {
            SetScale(image, _iconSizeCurve?.Evaluate(Progress(t)) ?? 1f);
            await Tasks.NextFrame(token);
        }
        SetScale(image, 1f);
    }

    private float Progress(float t) => _animationDuration > 0f ? t / _animationDuration : 1f;

    // A flight without its curve goes straight at an even pace.
    private static float Evaluate(AnimationCurve? curve, float u) => curve?.Evaluate(u) ?? u;

    private static void SetScale(Image image, float scale)
    {
        var current = image.Transform.LocalScale;
        image.Transform.LocalScale = new Vector3(scale, scale, current.Z);
    }

    private void CopyLook(Node icon)
    {
        if (_image is null)
        {
            return;
        }
        var source = _image.Transform;
        var target = icon.Transform;
        target.AnchorMin = target.AnchorMax = new Vector2(0.5f, 0.5f);
        target.Pivot = source.Pivot;
        target.SizeDelta = source.Size;
        if (icon.GetComponent<Image>() is { } iconImage)
        {
            iconImage.Sprite = _image.Sprite;
            iconImage.Color = _image.Color;
            iconImage.Type = _image.Type;
            iconImage.PreserveAspect = _image.PreserveAspect;
        }
    }

    private static Vector2 RandomInsideCircle(float radius)
    {
        var angle = Random.Shared.NextSingle() * MathF.Tau;
        var distance = radius * MathF.Sqrt(Random.Shared.NextSingle());
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * distance;
    }
}
