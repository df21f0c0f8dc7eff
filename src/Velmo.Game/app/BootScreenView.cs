using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Audio;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;

namespace Velmo.App;

/// <summary>
/// The boot screen's behaviour: fades in, names the start-up step under way, and when start-up stops says what
/// failed and offers to try again or quit. Its pictures and fonts come with its layout.
/// </summary>
public sealed class BootScreenView : Component
{
    [Bind(".")]
    internal CanvasGroup? _fade;

    [Bind("ProgressBar")]
    internal SliderProgressView? _progress;

    [Bind(BootScreen.StatusTextName)]
    internal Text? _status;

    [Bind(BootScreen.FailureName)]
    internal Node? _failure;

    [Bind(BootScreen.RetryButtonName)]
    internal Button? _retryButton;

    [Bind(BootScreen.RetryButtonName + "/Label")]
    internal Text? _retryLabel;

    [Bind(BootScreen.QuitButtonName)]
    internal Button? _quitButton;

    [Bind(BootScreen.QuitButtonName + "/Label")]
    internal Text? _quitLabel;

    /// <summary>The click of the two buttons, played here because the sound manager starts later in the boot.</summary>
    [Setting]
    internal AudioClip? _clickClip;
    [Setting]
    internal float _fadeSeconds = 0.35f;

    internal string _retryText = "TRY AGAIN";
    internal string _quitText = "QUIT";
    internal string _failureFormat = "{0} Check your connection, then try again.";
    internal string _suspendedText = "This account is suspended. If you think this is a mistake, contact the game's support.";

    private AudioSource? _clickSource;

    /// <summary>True once the screen is made (its layout brings its pictures and fonts before it is shown).</summary>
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

    protected override void Start() => FadeInAsync().Forget();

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

    /// <summary>Says the player's account is suspended; trying again cannot help, so only quit is offered.</summary>
    public void ShowSuspended()
    {
        ShowFailure(BootStep.LiveService);
        if (_status is not null)
        {
            _status.Value = _suspendedText;
        }
        _retryButton?.Node.SetActive(false);
        // Alone, quit stands in the middle of the pair's place.
        if (_quitButton is not null)
        {
            _quitButton.Transform.AnchoredPosition = _quitButton.Transform.AnchoredPosition with { X = 0f };
        }
    }

    private async Task FadeInAsync()
    {
        var token = DestroyCancellationToken;
        if (_clickClip is not null)
        {
            _clickSource = Node.AddComponent<AudioSource>();
            _clickSource.Clip = _clickClip;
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
    }
}
