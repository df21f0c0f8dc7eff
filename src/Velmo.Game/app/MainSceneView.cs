using Velmo.Engine;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;

namespace Velmo.App;

/// <summary>The main screen's own looks that follow state: the sound toggle's icon.</summary>
public sealed class MainSceneView : Component
{
    [Bind(MainScene.MuteToggleName)]
    internal Image? _muteIcon;

    [Bind(MainScene.MuteToggleName)]
    internal Toggle? _muteToggle;

    [Setting]
    internal Sprite? _soundOn;
    [Setting]
    internal Sprite? _soundOff;

    /// <summary>True once the screen is made: its layout brings every picture and font before it is shown.</summary>
    public bool IsReady { get; private set; }

    protected override void Awake() => IsReady = true;

    // The toggle's state is set without notification when the scene starts, so the icon follows the state itself.
    protected override void LateUpdate()
    {
        if (_muteIcon is not null && _muteToggle is not null)
        {
            _muteIcon.Sprite = _muteToggle.IsOn ? _soundOn : _soundOff;
        }
    }
}
