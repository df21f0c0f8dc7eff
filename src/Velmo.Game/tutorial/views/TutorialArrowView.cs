using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Tasks;
using Velmo.Engine.Views;

namespace Velmo.TutorialModule;

/// <summary>
/// The tutorial's arrow: a shadow and the arrow that follows it at an offset. It points one of four ways, bobs along
/// its direction (horizontally for left and right, vertically for up and down), or travels from one point to another
/// over and over. The picture points down; the other directions turn it.
/// </summary>
public sealed class TutorialArrowView : Component
{
    /// <summary>How far a travel between two points gets each second, as a fraction of the way.</summary>
    public const float TRAVEL_SPEED = 0.75f;

    [Bind("Shadow")]
    internal Node? _shadow;

    [Bind("Pointer")]
    internal Node? _arrow;

    /// <summary>How far the arrow bobs either way, in canvas pixels.</summary>
    [Setting]
    internal float _amplitude = 16f;

    /// <summary>How fast it bobs: the sine's angular speed, in radians a second.</summary>
    [Setting]
    internal float _frequency = 6f;

    /// <summary>Where the arrow stands against its shadow.</summary>
    [Setting]
    internal Vector2 _shadowOffset = new(0f, 8f);

    private CancellationTokenSource? _cancellation;
    private float _time;
    private ArrowDirection _currentDirection = ArrowDirection.Down;

    public ArrowDirection Direction => _currentDirection;

    public bool IsShown => !IsDestroyed && Node.ActiveSelf;

    /// <summary>True while a bobbing or a travel runs.</summary>
    public bool IsAnimating => _cancellation is not null;

    /// <summary>Where the arrow's tip stands on the canvas now.</summary>
    public Vector2 TipPosition => _arrow?.Transform.Position ?? Transform.Position;

    public void SetDirection(ArrowDirection direction)
    {
        _currentDirection = direction;
        var degrees = direction switch
        {
            ArrowDirection.Up => 180f,
            ArrowDirection.Left => 270f,
            ArrowDirection.Right => 90f,
            _ => 0f,
        };
        foreach (var node in (ReadOnlySpan<Node?>)[_shadow, _arrow])
        {
            if (node is not null)
            {
                node.Transform.LocalEulerAngles = new Vector3(0f, 0f, degrees);
            }
        }
    }

    /// <summary>Puts the arrow (its node) at a position local to its parent.</summary>
    public void SetPosition(Vector2 localPosition)
    {
        Transform.AnchoredPosition = localPosition;
        PlaceOnShadow();
    }

    /// <summary>Puts the arrow at a canvas position, the arrow on its shadow at the offset.</summary>
    public void SetWorldPosition(Vector2 position)
    {
        Transform.Position = position;
        PlaceOnShadow();
    }

    /// <summary>Starts the bobbing from where the arrow stands now; it runs until the arrow is hidden, destroyed or given something else to do.</summary>
    public void Animate(bool world)
    {
        var arrow = Start(out var cancellation);
        if (arrow is null)
        {
            return;
        }
        // Placed by a canvas position or a local one, the bob runs in the arrow's own parent from where it stands.
        var start = world ? LocalOf(arrow, arrow.Transform.Position) : arrow.Transform.AnchoredPosition;
        Bob(arrow, start, cancellation).Forget();
    }

    /// <summary>Travels from start to finish (canvas positions) every 1/<see cref="TRAVEL_SPEED"/> seconds, jumping back each time.</summary>
    public void DrawBetweenPoints(Vector2 start, Vector2 finish)
    {
        SetWorldPosition(start);
        if (Start(out var cancellation) is null)
        {
            return;
        }
        Travel(start, finish, cancellation).Forget();
    }

    public void Hide()
    {
        Stop();
        Node.SetActive(false);
    }

    public void Show() => Node.SetActive(true);

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private void PlaceOnShadow()
    {
        if (_arrow is null)
        {
            return;
        }
        var shadow = _shadow?.Transform.AnchoredPosition ?? Vector2.Zero;
        _arrow.Transform.AnchoredPosition = shadow + _shadowOffset;
    }

    private static Vector2 LocalOf(Node node, Vector2 canvasPosition)
    {
        var before = node.Transform.AnchoredPosition;
        node.Transform.Position = canvasPosition;
        var local = node.Transform.AnchoredPosition;
        node.Transform.AnchoredPosition = before;
        return local;
    }

    private Node? Start(out CancellationTokenSource cancellation)
    {
        Stop();
        cancellation = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        _cancellation = cancellation;
        _time = 0f;
        return _arrow;
    }

    private async Task Bob(Node arrow, Vector2 start, CancellationTokenSource cancellation)
    {
        var sideways = _currentDirection is ArrowDirection.Left or ArrowDirection.Right;
        try
        {
            while (true)
            {
                var h = _amplitude * MathF.Sin(_time * _frequency);
                arrow.Transform.AnchoredPosition = sideways ? new Vector2(start.X + h, start.Y) : new Vector2(start.X, start.Y + h);
                await Tasks.NextFrame(cancellation.Token);
                _time += Engine.Time.DeltaTime;
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task Travel(Vector2 start, Vector2 finish, CancellationTokenSource cancellation)
    {
        try
        {
            while (true)
            {
                var fraction = Math.Clamp((_time * TRAVEL_SPEED) % 1f, 0f, 1f);
                Transform.Position = start + ((finish - start) * fraction);
                await Tasks.NextFrame(cancellation.Token);
                _time += Engine.Time.DeltaTime;
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void Stop()
    {
        if (_cancellation is { } running)
        {
            _cancellation = null;
            running.Cancel();
            running.Dispose();
        }
    }
}
