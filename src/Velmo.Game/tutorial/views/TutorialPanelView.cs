using System.Numerics;
using Velmo.App;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;
using Velmo.Engine.Tasks;
using Velmo.Sound;

namespace Velmo.TutorialModule;

/// <summary>
/// The panel the tutorial speaks through, over the whole game: a background that can catch taps, two hint girls with
/// their bubbles (left and right), the bobbing arrow and the highlight with its hole. The arrow and the hole can follow
/// an anchor by its id: they stand over it while it is on screen, move with it, and wait hidden while it is not (the
/// hint still shows).
/// </summary>
public sealed class TutorialPanelView : Component
{
    public const string TemplateKey = "Tutorial/TutorialPanelView";

    [Bind("Background", Optional = true)]
    internal Button? _background;

    [Bind("Arrow")]
    internal TutorialArrowView? _arrowView;

    [Bind("GirlLeft")]
    internal TutorialBubbleView? _girlLeft;

    [Bind("GirlRight")]
    internal TutorialBubbleView? _girlRight;

    [Bind("MaskArea")]
    internal TutorialMaskArea? _maskArea;
    /// <summary>Room between the arrow's tip and the element it points at, in canvas pixels.</summary>
    [Setting]
    internal float _arrowGap = 8f;

    /// <summary>How long an anchor may take to appear before the wait for it is logged, in seconds.</summary>
    [Setting]
    internal float _anchorPatience = 5f;

    /// <summary>How far a hint girl moves up, in canvas pixels, when she or her bubble would stand over what the arrow or the hole show.</summary>
    [Setting]
    internal float _girlRaise = 800f;

    /// <summary>
    /// The other places a hint girl may stand, as vertical offsets from her rest in canvas pixels, tried in order
    /// after her rest and before the full raise: the first where she and her bubble cover nothing the step shows
    /// or keeps clear wins; when every place covers something, the one that covers least.
    /// </summary>
    [Setting]
    internal float[] _girlOffsets = [];

    /// <summary>The share cut from each side of an element kept clear (a picture's transparent margin).</summary>
    [Setting]
    internal float _keepClearInset = 0.15f;

    private readonly List<(string Id, int Up)> _keepClear = [];

    /// <summary>How long and how wide the arrow stands beyond its tip, with its bob, in canvas pixels.</summary>
    [Setting]
    internal float _targetRoom = 170f;

    [Setting]
    internal float _arrowRoomWidth = 120f;

    private TutorialBubbleView? _activeGirl;
    private Image? _backgroundImage;
    private Color _defaultBackgroundColor;
    private string? _arrowAnchor;
    private ArrowDirection _arrowAnchorDirection;
    private Rect _arrowAnchorBounds;
    private bool _arrowPlaced;
    private string? _maskAnchor;
    private Rect _maskAnchorBounds;
    private bool _maskPlaced;
    private float _anchorWait;
    private bool _anchorWaitLogged;
    private readonly List<(TutorialBubbleView Girl, Vector2 AtRest, Rect Figure, Rect Bubble)> _girlPlaces = [];

    public Button? Background => _background;

    public TutorialArrowView Arrow => _arrowView ?? throw new InvalidOperationException("the tutorial panel has no arrow");

    public TutorialBubbleView GirlLeft => _girlLeft ?? throw new InvalidOperationException("the tutorial panel has no left girl");

    public TutorialBubbleView GirlRight => _girlRight ?? throw new InvalidOperationException("the tutorial panel has no right girl");

    public TutorialMaskArea MaskArea => _maskArea ?? throw new InvalidOperationException("the tutorial panel has no mask area");

    /// <summary>The girl that speaks, if one was shown.</summary>
    public TutorialBubbleView? ActiveGirl => _activeGirl;

    public bool IsBackgroundShown => _background is { IsDestroyed: false, Node.ActiveSelf: true };

    /// <summary>The anchor id the arrow follows, if any.</summary>
    public string? ArrowAnchor => _arrowAnchor;

    /// <summary>The anchor id the hole follows, if any.</summary>
    public string? MaskAnchor => _maskAnchor;

    /// <summary>True while the arrow stands over its anchor (the anchor is on screen).</summary>
    public bool IsArrowOnAnchor => _arrowAnchor is not null && _arrowPlaced;

    /// <summary>Where the arrow stands with its bob while it points at its anchor, in canvas coordinates.</summary>
    internal Rect? ArrowBounds => IsArrowOnAnchor ? ArrowRoom(_arrowAnchorBounds, _arrowAnchorDirection) : null;

    /// <summary>The speaking girl's hint while her bubble shows, else empty.</summary>
    public string ShownHint => _activeGirl is { IsShown: true } girl ? girl.Hint : string.Empty;

    protected override void Awake()
    {
        TakeBackgroundImage();
        HideAll();
    }

    // Once the panel stands in its container: where each girl stands at rest and what she and her full-size bubble cover there.
    protected override void Start()
    {
        foreach (var girl in (ReadOnlySpan<TutorialBubbleView?>)[_girlLeft, _girlRight])
        {
            if (girl is not null)
            {
                var figure = girl.Transform.WorldBounds;
                _girlPlaces.Add((girl, girl.Transform.AnchoredPosition, figure, girl._bubble is { } bubble ? FullSize(bubble) : figure));
            }
        }
        PlaceGirls();
    }

    /// <summary>The button becomes the background only if the panel has none.</summary>
    public void Init(Button? button)
    {
        if (_background is null && button is not null)
        {
            _background = button;
            TakeBackgroundImage();
        }
    }

    public void ShowBackground(bool interactable)
    {
        if (_background is null)
        {
            return;
        }
        _background.Interactable = interactable;
        _background.Node.SetActive(true);
        ComeToFront();
    }

    /// <summary>The background becomes black with this opacity.</summary>
    public void SetBackgroundAlpha(float alpha)
    {
        if (_backgroundImage is not null)
        {
            _backgroundImage.Color = Color.Black.WithAlpha(alpha);
        }
    }

    /// <summary>Hides the background and gives it back its own tint.</summary>
    public void HideBackground()
    {
        _background?.Node.SetActive(false);
        if (_backgroundImage is not null)
        {
            _backgroundImage.Color = _defaultBackgroundColor;
        }
    }

    /// <summary>Shows one girl and hides the other; the one shown speaks.</summary>
    public void ShowGirl(bool isLeft, GuideExpression expression = GuideExpression.Neutral)
    {
        var shown = isLeft ? GirlLeft : GirlRight;
        var hidden = isLeft ? GirlRight : GirlLeft;
        hidden.Hide();
        shown.SetExpression(expression);
        _activeGirl = shown;
    }

    /// <summary>Played as a hint girl pops up with a step's hint.</summary>
    [Setting]
    internal SoundResource _stepSound = SoundResource.GirlPopUp;

    /// <summary>The speaking girl's hint, then her show (not awaited).</summary>
    public void ShowBubble(string text)
    {
        if (_activeGirl is not { } girl)
        {
            return;
        }
        SoundManager.Play(_stepSound, DestroyCancellationToken).Forget();
        girl.SetText(text);
        PlaceGirls();
        girl.Show();
        ComeToFront();
    }

    public void HideBubble() => HideGirls();

    public void HideGirls()
    {
        _girlLeft?.Hide();
        _girlRight?.Hide();
    }

    /// <summary>Points the arrow at a canvas position (its tip there), bobbing.</summary>
    public void ArrowToPoint(Vector2 point, ArrowDirection direction, bool world)
    {
        var arrow = Arrow;
        arrow.SetDirection(direction);
        if (world)
        {
            arrow.SetWorldPosition(point);
        }
        else
        {
            arrow.SetPosition(point);
        }
        arrow.Show();
        arrow.Animate(world);
        ComeToFront();
    }

    public void ArrowBetweenPoints(Vector2 point1, Vector2 point2)
    {
        var arrow = Arrow;
        arrow.Show();
        arrow.DrawBetweenPoints(point1, point2);
        ComeToFront();
    }

    /// <summary>Points the arrow at the anchor of this id, following it while it is on screen.</summary>
    public void ArrowToAnchor(string id, ArrowDirection direction)
    {
        _arrowAnchor = id ?? throw new ArgumentNullException(nameof(id));
        _arrowAnchorDirection = direction;
        _arrowPlaced = false;
        ResetAnchorWait();
        Arrow.Hide();
        FollowAnchors();
    }

    /// <summary>Cuts the hole over the anchor of this id and shows the highlight while the anchor is on screen.</summary>
    public void MaskAtAnchor(string id)
    {
        _maskAnchor = id ?? throw new ArgumentNullException(nameof(id));
        _maskPlaced = false;
        ResetAnchorWait();
        MaskArea.Hide();
        FollowAnchors();
    }

    public void HideArrow()
    {
        _arrowAnchor = null;
        _arrowPlaced = false;
        _arrowView?.Hide();
    }

    public void HideMask()
    {
        _maskAnchor = null;
        _maskPlaced = false;
        _maskArea?.Hide();
    }

    /// <summary>
    /// Keeps the hint girls off an element the step needs seen without pointing at it (the enemy of the first fight,
    /// the banner whose chest the free claim gives): the anchor of this id, or its ancestor this many levels up.
    /// </summary>
    public void KeepClear(string id, int ancestorLevels = 0)
    {
        ArgumentNullException.ThrowIfNull(id);
        _keepClear.Add((id, ancestorLevels));
        PlaceGirls();
    }

    public void HideAll()
    {
        _keepClear.Clear();
        HideGirls();
        HideMask();
        HideArrow();
        HideBackground();
        PlaceGirls();
    }

    protected override void LateUpdate() => FollowAnchors();

    private void FollowAnchors()
    {
        if (_arrowAnchor is null && _maskAnchor is null)
        {
            if (_keepClear.Count > 0)
            {
                PlaceGirls();
            }
            return;
        }
        var missing = false;
        if (_maskAnchor is { } maskId)
        {
            if (TutorialManager.FindPoint(maskId) is { } node)
            {
                var bounds = node.Transform.WorldBounds;
                if (!_maskPlaced || bounds != _maskAnchorBounds)
                {
                    _maskAnchorBounds = bounds;
                    MaskArea.Surround(bounds);
                    MaskArea.Show();
                    _maskPlaced = true;
                    ComeToFront();
                }
            }
            else
            {
                missing = true;
                if (_maskPlaced)
                {
                    // Without its element the hole would leave nothing pressable: the highlight waits for it.
                    MaskArea.Hide();
                    _maskPlaced = false;
                }
            }
        }
        if (_arrowAnchor is { } arrowId)
        {
            if (TutorialManager.FindPoint(arrowId) is { } node)
            {
                var bounds = node.Transform.WorldBounds;
                if (!_arrowPlaced || bounds != _arrowAnchorBounds)
                {
                    _arrowAnchorBounds = bounds;
                    ArrowToPoint(TipPoint(bounds, _arrowAnchorDirection), _arrowAnchorDirection, world: true);
                    _arrowPlaced = true;
                }
            }
            else
            {
                missing = true;
                if (_arrowPlaced)
                {
                    Arrow.Hide();
                    _arrowPlaced = false;
                }
            }
        }
        PlaceGirls();
        if (!missing)
        {
            return;
        }
        _anchorWait += Engine.Time.UnscaledDeltaTime;
        if (!_anchorWaitLogged && _anchorWait >= _anchorPatience)
        {
            _anchorWaitLogged = true;
            DebugLogger.LogWarning($"Tutorial: step {TutorialManager.CurrentStep} waits for its anchor {_arrowAnchor ?? _maskAnchor}, which is not on screen; the hint shows without it");
        }
    }

    // A girl who would cover what the tutorial shows stands higher up, out of its way.
    private void PlaceGirls()
    {
        Span<Rect> shown = stackalloc Rect[3 + 4];
        var count = 0;
        foreach (var (id, up) in _keepClear)
        {
            if (count < shown.Length - 3 && KeptClear(id, up) is { } kept)
            {
                shown[count++] = kept;
            }
        }
        if (_maskPlaced)
        {
            shown[count++] = _maskAnchorBounds;
        }
        if (_arrowPlaced)
        {
            shown[count++] = _arrowAnchorBounds;
            shown[count++] = ArrowRoom(_arrowAnchorBounds, _arrowAnchorDirection);
        }
        foreach (var (girl, rest, figure, bubble) in _girlPlaces)
        {
            var best = 0f;
            var least = float.MaxValue;
            for (var i = 0; i <= _girlOffsets.Length + 1; i++)
            {
                var offset = i == 0 ? 0f : i <= _girlOffsets.Length ? _girlOffsets[i - 1] : _girlRaise;
                var covered = 0f;
                foreach (var r in shown[..count])
                {
                    covered += Covered(Moved(figure, offset), r) + Covered(Moved(bubble, offset), r);
                }
                if (covered < least)
                {
                    (best, least) = (offset, covered);
                }
                if (covered <= 0f)
                {
                    break;
                }
            }
            var position = rest + new Vector2(0f, best);
            if (girl.Transform.AnchoredPosition != position)
            {
                girl.Transform.AnchoredPosition = position;
            }
        }
    }

    private static Rect Moved(Rect r, float dy) => new(r.X, r.Y + dy, r.Width, r.Height);

    // How much of r a place covers; touching edges cover nothing.
    private static float Covered(Rect place, Rect r)
    {
        var w = MathF.Min(place.XMax, r.XMax) - MathF.Max(place.XMin, r.XMin);
        var h = MathF.Min(place.YMax, r.YMax) - MathF.Max(place.YMin, r.YMin);
        return w > 0f && h > 0f ? MathF.Max(w * h, 1f) : 0f;
    }

    private Rect? KeptClear(string id, int up)
    {
        var node = TutorialManager.FindPoint(id);
        for (var i = 0; i < up && node?.Parent is { } parent; i++)
        {
            node = parent;
        }
        if (node is null)
        {
            return null;
        }
        var b = node.Transform.WorldBounds;
        var (dx, dy) = (b.Width * _keepClearInset, b.Height * _keepClearInset);
        return new Rect(b.X + dx, b.Y + dy, b.Width - (2 * dx), b.Height - (2 * dy));
    }

    // The bubble may be growing (the first hint shows at once): its bounds at full size.
    private static Rect FullSize(Node bubble)
    {
        var scale = bubble.Transform.LocalScale;
        bubble.Transform.LocalScale = new Vector3(scale.X < 0 ? -1f : 1f, scale.Y < 0 ? -1f : 1f, scale.Z);
        var bounds = bubble.Transform.WorldBounds;
        bubble.Transform.LocalScale = scale;
        return bounds;
    }

    // Where the arrow stands when it points at these bounds: its length beyond the tip, its width across.
    private Rect ArrowRoom(Rect bounds, ArrowDirection direction)
    {
        var tip = TipPoint(bounds, direction);
        var half = _arrowRoomWidth / 2f;
        return direction switch
        {
            ArrowDirection.Down => new Rect(tip.X - half, tip.Y, _arrowRoomWidth, _targetRoom),
            ArrowDirection.Up => new Rect(tip.X - half, tip.Y - _targetRoom, _arrowRoomWidth, _targetRoom),
            ArrowDirection.Left => new Rect(tip.X, tip.Y - half, _targetRoom, _arrowRoomWidth),
            _ => new Rect(tip.X - _targetRoom, tip.Y - half, _targetRoom, _arrowRoomWidth),
        };
    }

    // The tip stands just outside the element on the side the arrow comes from.
    private Vector2 TipPoint(Rect bounds, ArrowDirection direction) => direction switch
    {
        ArrowDirection.Down => new Vector2(bounds.Center.X, bounds.YMax + _arrowGap),
        ArrowDirection.Up => new Vector2(bounds.Center.X, bounds.YMin - _arrowGap),
        ArrowDirection.Left => new Vector2(bounds.XMax + _arrowGap, bounds.Center.Y),
        _ => new Vector2(bounds.XMin - _arrowGap, bounds.Center.Y),
    };

    private void ResetAnchorWait()
    {
        _anchorWait = 0f;
        _anchorWaitLogged = false;
    }

    // Views made after the panel in the same container (a lootbox show, a photo) must not cover the tutorial.
    private void ComeToFront()
    {
        if (Node.Parent is { } parent && Node.SiblingIndex != parent.ChildCount - 1)
        {
            Node.SetAsLastSibling();
        }
    }

    private void TakeBackgroundImage()
    {
        _backgroundImage = _background?.Node.GetComponent<Image>();
        _defaultBackgroundColor = _backgroundImage?.Color ?? Color.Clear;
    }
}
