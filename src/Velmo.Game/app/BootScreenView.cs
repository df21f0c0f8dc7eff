using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Audio;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;

namespace Velmo.App;

/// <summary>
/// The boot screen's behaviour: loads its pictures, fonts and click sound, fades in, counts the start-up steps
/// on the progress bar and enables the start button when they are done.
/// </summary>
public sealed class BootScreenView : Component
{
    internal const int StepCount = 4;

    internal CanvasGroup? _fade;
    internal Image? _background;
    internal Image? _logo;
    internal Image? _barBack;
    internal Image? _barFill;
    internal SliderProgressView? _progress;
    internal Text[] _texts = [];
    internal Text[] _titleTexts = [];
    internal Text? _status;
    internal Button? _startButton;
    internal Image? _startButtonImage;
    internal Text? _startLabel;
    internal float _stepSeconds = 0.45f;
    internal float _fadeSeconds = 0.35f;

    private readonly List<IDisposable> _handles = [];
    private AudioSource? _clickSource;

    /// <summary>True once every picture and font has been applied.</summary>
    public bool IsReady { get; private set; }

    /// <summary>How many times the start button was pressed.</summary>
    public int StartPresses { get; private set; }

    protected override void Start()
    {
        _startButton!.OnClick.AddListener(OnStartClicked);
        _startButton.Interactable = false;
        RunAsync().Forget();
    }

    private async Task RunAsync()
    {
        var token = DestroyCancellationToken;
        var assets = Engine.Assets;
        var background = assets.LoadAsync<Sprite>("ui/boot/boot_background", token);
        var logo = assets.LoadAsync<Sprite>("ui/boot/logo", token);
        var barBack = assets.LoadAsync<Sprite>("ui/bars/bar_back", token);
        var barFill = assets.LoadAsync<Sprite>("ui/bars/bar_fill_pink", token);
        var button = assets.LoadAsync<Sprite>("ui/buttons/button_pink", token);
        var body = assets.LoadAsync<Font>("fonts/Nunito_800ExtraBold", token);
        var title = assets.LoadAsync<Font>("fonts/Fredoka_700Bold", token);
        var click = assets.LoadAsync<AudioClip>("sounds/ButtonClick", token);

        _background!.Sprite = Keep(await background);
        if (_background.Sprite is not null)
        {
            _background.Color = Color.White;
        }
        _logo!.Sprite = Keep(await logo);
        _barBack!.Sprite = Keep(await barBack);
        _barFill!.Sprite = Keep(await barFill);
        _startButtonImage!.Sprite = Keep(await button);
        var bodyFont = Keep(await body);
        var titleFont = Keep(await title) ?? bodyFont;
        foreach (var text in _texts)
        {
            text.Font = bodyFont;
        }
        foreach (var text in _titleTexts)
        {
            text.Font = titleFont;
        }
        var clickClip = Keep(await click);
        if (clickClip is not null)
        {
            _clickSource = Node.AddComponent<AudioSource>();
            _clickSource.Clip = clickClip;
            _clickSource.OutputGroup = Engine.Audio.Mixer.GetGroup(AudioMixer.SoundGroupName);
        }

        _startLabel!.Value = "PLAY";
        _status!.Value = "Getting things ready…";
        _progress!.UpdateProgressCount(0, StepCount);
        IsReady = true;

        for (var t = 0f; t < _fadeSeconds; t += Engine.Time.UnscaledDeltaTime)
        {
            _fade!.Alpha = t / _fadeSeconds;
            await Tasks.NextFrame(token);
        }
        _fade!.Alpha = 1f;

        for (var step = 1; step <= StepCount; step++)
        {
            await Tasks.Delay(_stepSeconds, token);
            _progress.AnimateProgressCount(step, StepCount);
        }
        await Tasks.Delay(_progress._animationDuration, token);
        _status.Value = "All set! Tap PLAY to roll the dice.";
        _startButton!.Interactable = true;
    }

    private T? Keep<T>(Velmo.Engine.Assets.AssetHandle<T> handle)
        where T : class
    {
        _handles.Add(handle);
        return handle.Value;
    }

    private void OnStartClicked()
    {
        StartPresses++;
        _clickSource?.Play();
        _startLabel!.Value = "LET'S ROLL!";
        _status!.Value = "The board is on its way. See you there!";
    }

    protected override void OnDestroy()
    {
        _startButton?.OnClick.RemoveListener(OnStartClicked);
        foreach (var handle in _handles)
        {
            handle.Dispose();
        }
        _handles.Clear();
    }
}
