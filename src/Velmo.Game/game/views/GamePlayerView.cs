using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Tasks;
using Velmo.Engine.Animation;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Engine.Views;
using Velmo.Sound;

namespace Velmo.GameModule;

/// <summary>The player's token: hops tile to tile on its jump curve and faces the way each tile says.</summary>
public sealed class GamePlayerView : Component
{
    [Bind("Token")]
    internal Image? _playerImage;

    [Setting]
    internal Sprite? _front;
    [Setting]
    internal Sprite? _back;

    /// <summary>The hop's height over its progress 0…1.</summary>
    [Setting]
    internal AnimationCurve _jumpCurve = AnimationCurve.EaseInOut(0, 0, 1, 0);

    /// <summary>Seconds per hop.</summary>
    [Setting]
    internal float _moveDuration = 0.25f;

    [Bind("PowerUp", Optional = true)]
    internal ParticleEffect? _powerUpEffect;

    /// <summary>Played at every placement (the step's landing sound).</summary>
    [Setting]
    internal SoundResource _onLanding = SoundResource.Step;

    private Vector3 _localScale = Vector3.One;

    /// <summary>Places the token on the tile, facing its way, and shows it.</summary>
    public void Init(GameBoardTileView tile)
    {
        ArgumentNullException.ThrowIfNull(tile);
        _localScale = Transform.LocalScale;
        Place(tile.Position);
        SetDirection(tile.Direction);
        Node.SetActive(true);
    }

    /// <summary>Stands the token at a canvas point (its base on the tile's centre) and plays the landing.</summary>
    public void SetPosition(float x, float y)
    {
        Place(new Vector2(x, y));
        if (Node.ActiveInHierarchy)
        {
            SoundManager.Play(_onLanding, DestroyCancellationToken).Forget();
        }
    }

    public void SetDirection(Direction direction)
    {
        if (direction == Direction.Inherit || _playerImage is null)
        {
            return;
        }
        var mirrored = direction is Direction.LeftDown or Direction.LeftUp;
        var y = MathF.Abs(_localScale.Y);
        _localScale = new Vector3(mirrored ? -y : y, _localScale.Y, 1f);
        _playerImage.Transform.LocalScale = _localScale;
        _playerImage.Sprite = direction is Direction.LeftDown or Direction.RightDown ? _front : _back;
    }

    /// <summary>One hop from where the token stands to the point; ends standing there even when cancelled.</summary>
    public async Task MoveToPosition(float x, float y, CancellationToken cancellationToken)
    {
        var start = Current();
        for (var t = 0f; t <= _moveDuration && !cancellationToken.IsCancellationRequested; t += Engine.Time.DeltaTime)
        {
            var u = Math.Clamp(t / _moveDuration, 0f, 1f);
            var h = _jumpCurve.Evaluate(t / _moveDuration);
            Place(new Vector2(start.X + ((x - start.X) * u), start.Y + (u * (y - start.Y)) + h));
            try
            {
                await Tasks.NextFrame(cancellationToken);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
        if (!IsDestroyed)
        {
            SetPosition(x, y);
        }
    }

    /// <summary>Starts the power-up glow if it is not playing, or stops it if it is.</summary>
    public void SetPowerUpEffect(bool on)
    {
        if (_powerUpEffect is null)
        {
            return;
        }
        if (on && !_powerUpEffect.IsPlaying)
        {
            _powerUpEffect.Node.SetActive(true);
            _powerUpEffect.Play();
        }
        else if (!on && _powerUpEffect.IsPlaying)
        {
            _powerUpEffect.Stop();
        }
    }

    // The token's node is placed by its parent's local coordinates; the board's tiles give canvas points.
    private void Place(Vector2 canvasPoint)
    {
        var parent = Node.Parent?.Transform.WorldBounds ?? default;
        var local = canvasPoint - new Vector2(parent.X + (parent.Width * Transform.AnchorMin.X), parent.Y + (parent.Height * Transform.AnchorMin.Y));
        Transform.AnchoredPosition = local;
    }

    private Vector2 Current()
    {
        var parent = Node.Parent?.Transform.WorldBounds ?? default;
        return Transform.AnchoredPosition + new Vector2(parent.X + (parent.Width * Transform.AnchorMin.X), parent.Y + (parent.Height * Transform.AnchorMin.Y));
    }
}
