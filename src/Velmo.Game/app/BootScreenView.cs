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
/// The boot screen's behaviour: loads its pictures, fonts and click sound, fades in, names the start-up step under
/// way, and when start-up stops says what failed and offers to try again or quit.
/// </summary>
public sealed class BootScreenView : Component
{
    internal CanvasGroup? _fade;
    internal Image? _background;
    internal Image? _logo;
    internal Image? _barBack;
    internal Image? _barFill;
    internal SliderProgressView? _progress;
    internal Text[] _texts = [];
    internal Text[] _titleTexts = [];
    internal Text? _status;
    internal Node? _failure;
    internal Button? _retryButton;
    internal Image? _retryButtonImage;
    internal Text? _retryLabel;
    internal Button? _quitButton;
    internal Image? _quitButtonImage;
    internal Text? _quitLabel;
    internal float _fadeSeconds = 0.35f;

    internal string _retryText = "TRY AGAIN";
    internal string _quitText = "QUIT";
    internal string _failureFormat = "{0} Check your connection, then try again.";

    private readonly HandleSet _handles = new();
    private AudioSource? _clickSource;

    /// <summary>True once every picture and font has been applied.</summary>
    public bool IsReady { get; private set; }

    /// <summary>What the status line says while each step runs.</summary>
    internal static string StepText(BootStep step) => step switch
    {
        BootStep.StaticData => "Unpacking the cards…",
        BootStep.LiveService => "Reaching the game service…",
        BootStep.Backend => "Signing you in…",
        BootStep.Resources => "Counting your coins and energy…",
        BootStep.Sound => "Tuning the music…",
        BootStep.MainScene => "All set! Here comes the board.",
        _ => "Getting things ready…",
    };

    /// <summary>What the player is told when start-up stops at a step.</summary>
    internal static string FailureText(BootStep step) => step switch
    {
        BootStep.StaticData => "The game's data could not be read.",
        BootStep.LiveService => "The game service could not be reached.",
        BootStep.Backend => "Signing in to the game server failed.",
        BootStep.Resources => "Your coins and energy could not be loaded.",
        BootStep.Sound => "Sound could not start.",
        _ => "Start-up stopped.",
    };

    protected override void Awake()
    {
        _failure?.SetActive(false);
        _retryButton?.OnClick.AddListener(OnRetryClicked);
        _quitButton?.OnClick.AddListener(OnQuitClicked);
    }

    protected override void Start() => LoadAsync().Forget();

    public void ShowStep(BootStep step)
    {
        if (_status is not null)
        {
            _status.Value = StepText(step);
        }
    }

    public void ShowFailure(BootStep step) => ShowFailure(step, null);

    /// <summary>Says what failed and, when the cause is known (<paramref name="cause"/>), why and what to do instead of the general advice.</summary>
    public void ShowFailure(BootStep step, string? cause)
    {
        if (_status is not null)
        {
            // A cause makes the line longer: it wraps within the screen's width.
            _status.Wrap = true;
            _status.Value = string.IsNullOrEmpty(cause)
                ? string.Format(System.Globalization.CultureInfo.InvariantCulture, _failureFormat, FailureText(step))
                : FailureText(step) + " " + cause;
        }
        if (_retryLabel is not null)
        {
            _retryLabel.Value = _retryText;
        }
        if (_quitLabel is not null)
        {
            _quitLabel.Value = _quitText;
        }
        _failure?.SetActive(true);
    }

    private async Task LoadAsync()
    {
        var token = DestroyCancellationToken;
        var assets = Engine.Assets;
        var background = assets.LoadAsync<Sprite>("ui/boot/boot_background", token);
        var logo = assets.LoadAsync<Sprite>("ui/boot/logo", token);
        var barBack = assets.LoadAsync<Sprite>("ui/bars/bar_back", token);
        var barFill = assets.LoadAsync<Sprite>("ui/bars/bar_fill_pink", token);
        var retry = assets.LoadAsync<Sprite>("ui/buttons/button_pink", token);
        var quit = assets.LoadAsync<Sprite>("ui/buttons/button_violet", token);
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
        _retryButtonImage!.Sprite = Keep(await retry);
        _quitButtonImage!.Sprite = Keep(await quit);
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
        IsReady = true;

        for (var t = 0f; t < _fadeSeconds; t += Engine.Time.UnscaledDeltaTime)
        {
            _fade!.Alpha = t / _fadeSeconds;
            await Tasks.NextFrame(token);
        }
        _fade!.Alpha = 1f;
    }

    private T? Keep<T>(Velmo.Engine.Assets.AssetHandle<T> handle)
        where T : class
    {
        _handles.Add(handle);
        return handle.Value;
    }

    private void OnRetryClicked()
    {
        _clickSource?.Play();
        _retryButton!.Interactable = false;
        var engine = Engine;
        // Next frame, so that the click finishes before this screen goes away.
        engine.Tasks.Post(() => BootSceneController.Restart(engine));
    }

    private void OnQuitClicked()
    {
        _clickSource?.Play();
        Engine.Quit();
    }

    protected override void OnDestroy()
    {
        _retryButton?.OnClick.RemoveListener(OnRetryClicked);
        _quitButton?.OnClick.RemoveListener(OnQuitClicked);
        _handles.Dispose();
    }
}
