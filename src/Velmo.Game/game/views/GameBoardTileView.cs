using System.Numerics;
using Velmo.Common;
using Velmo.Configuration;
using Velmo.Engine;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;
using Velmo.GirlModule;
using Velmo.GlobalModule;
using Velmo.LiveService;
using Velmo.Refill;

namespace Velmo.GameModule;

/// <summary>
/// One tile of the board's ring: its background, the picture on it (a bonus icon or a girl), the tap on a girl's
/// tile, and the point resource icons fly from. Its <see cref="Damage"/> and <see cref="Direction"/> are designed
/// per tile in the board's layout.
/// </summary>
public sealed class GameBoardTileView : Component
{
    private const float ChangeSeconds = 0.2f;

    [Bind("Regular")]
    internal Image? _regularImage;

    [Bind("Custom")]
    internal Image? _customImage;

    [Bind(".")]
    internal Button? _button;

    [Bind(".")]
    internal CanvasGroup? _canvasGroup;

    [Bind(".")]
    internal RefillSource? _refillSource;

    /// <summary>Damage dealt when the token passes or lands here.</summary>
    [Setting]
    public float Damage { get; set; } = 1f;

    /// <summary>How the token faces on this tile.</summary>
    [Setting]
    public Direction Direction { get; set; } = Direction.Inherit;

    private GameBoardTileData _data = new();
    private GameBoardTileData? _defaultData;
    private bool _tappable;

    public event Action<string>? OnTileClick;

    public float? Attack => _data.Attack;

    public TileType TileType => _data.TileType;

    public string GirlType => _data.GirlType;

    public Sprite? RegularSprite => _data.RegularSprite;

    public Sprite? CustomSprite => _data.CustomSprite;

    /// <summary>The tile's centre in canvas coordinates.</summary>
    public Vector2 Position => Transform.WorldBounds.Center;

    protected override void Awake()
    {
        _button?.OnClick.AddListener(OnClicked);
        Apply();
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(OnClicked);

    private void OnClicked()
    {
        if (_tappable && _data.TileType == TileType.Girl)
        {
            OnTileClick?.Invoke(_data.GirlType);
        }
    }

    /// <summary>Makes the tile this girl's home tile: her picture, her attack at her level, a tap that opens her.</summary>
    public async Task Init(Velmo.GlobalModule.GirlData girlData, int level)
    {
        ArgumentNullException.ThrowIfNull(girlData);
        _data.TileType = TileType.Girl;
        _data.GirlType = girlData.GirlType;
        var assets = LiveServiceManager.Data.GirlData.GetSpritesById(girlData.GirlType);
        var picture = assets is null ? null : ConfigSpriteLoader.LoadSpriteAsync(assets.Tile);
        await ChangeAnimation();
        if (picture is not null && await picture is { } sprite && !IsDestroyed)
        {
            _data.CustomSprite = sprite;
        }
        _data.Attack = girlData.GetLvlData(level).Attack;
        _defaultData = null;
        Apply();
    }

    /// <summary>Gives the tile new data, remembering the data before the first change after a reset so it can be undone.</summary>
    public void SetData(GameBoardTileData data) => SetDataAsync(data).Forget();

    internal async Task SetDataAsync(GameBoardTileData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _defaultData ??= _data.Copy();
        var changed = data.TileType != _data.TileType;
        _data = data;
        if (changed)
        {
            await ChangeAnimation();
        }
        Apply();
    }

    /// <summary>Returns to the data captured before the board was dealt, if any.</summary>
    public void ResetData() => ResetDataAsync().Forget();

    private async Task ResetDataAsync()
    {
        if (_defaultData is not { } back)
        {
            return;
        }
        var toGirl = back.TileType == TileType.Girl && _data.TileType != TileType.Girl;
        _data = back;
        _defaultData = null;
        if (toGirl)
        {
            await ChangeAnimation();
        }
        Apply();
    }

    public void SetRegularSprite(Sprite? sprite)
    {
        _data.RegularSprite = sprite;
        if (_regularImage is not null)
        {
            _regularImage.Sprite = sprite;
        }
    }

    public void SetCustomSprite(Sprite? sprite)
    {
        _data.CustomSprite = sprite;
        if (_customImage is not null)
        {
            _customImage.Sprite = sprite;
            _customImage.Node.SetActive(sprite is not null);
        }
    }

    /// <summary>The resource icons of this tile's kind fly from here.</summary>
    public void SetRefillResource() => _refillSource?.SetResourceType(_data.TileType switch
    {
        TileType.Coins => RefillResource.Coins,
        TileType.Crystals => RefillResource.Crystals,
        TileType.Energy => RefillResource.Energy,
        _ => RefillResource.None,
    });

    /// <summary>For a resource tile, the next icons of its kind fly from this tile.</summary>
    public void ActiveIfPossible()
    {
        if (_data.TileType is TileType.Coins or TileType.Crystals or TileType.Energy)
        {
            _refillSource?.SetSourceActive();
        }
    }

    /// <summary>The short swell and fade that marks a tile changing kind.</summary>
    public async Task ChangeAnimation()
    {
        var token = DestroyCancellationToken;
        for (var t = 0f; t <= ChangeSeconds && !token.IsCancellationRequested; t += Engine.Time.DeltaTime)
        {
            if (_regularImage is not null)
            {
                var s = 1f + (0.2f * t / ChangeSeconds);
                _regularImage.Transform.LocalScale = new Vector3(s, s, 1f);
            }
            if (_canvasGroup is not null)
            {
                _canvasGroup.Alpha = 1f - (0.5f * t / ChangeSeconds);
            }
            try
            {
                await Tasks.NextFrame(token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        if (IsDestroyed)
        {
            return;
        }
        if (_regularImage is not null)
        {
            _regularImage.Transform.LocalScale = Vector3.One;
        }
        if (_canvasGroup is not null)
        {
            _canvasGroup.Alpha = 1f;
        }
    }

    private void Apply()
    {
        if (_regularImage is not null && _data.RegularSprite is not null)
        {
            _regularImage.Sprite = _data.RegularSprite;
        }
        if (_customImage is not null)
        {
            _customImage.Sprite = _data.CustomSprite;
            _customImage.Node.SetActive(_data.CustomSprite is not null);
        }
        _tappable = _data.TileType == TileType.Girl;
        if (_button is not null)
        {
            _button.Interactable = _tappable;
        }
        SetRefillResource();
    }
}
