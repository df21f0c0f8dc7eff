using System.Numerics;
using Velmo.Backend;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.LiveOps;
using Velmo.LiveOps.Client;
using Velmo.Sound;
using Velmo.User;

namespace Velmo.App;

/// <summary>
/// Builds the boot scene: the night background, the logo, the progress bar with its counter, a status line, the
/// try-again and quit buttons shown when start-up stops, and the start-up object with its modules. Pictures, fonts
/// and sounds are loaded by <see cref="BootScreenView"/>.
/// </summary>
public static class BootScreen
{
    public const string CanvasName = "BootCanvas";
    public const string ControllerName = "BootSceneController";
    public const string FailureName = "BootFailure";
    public const string RetryButtonName = "RetryButton";
    public const string QuitButtonName = "QuitButton";
    public const string StatusTextName = "StatusText";
    public const string ProgressTextName = "ProgressText";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateRoot(CanvasName);
        root.Transform.Stretch();
        root.AddComponent<Canvas>();
        var fade = root.AddComponent<CanvasGroup>();
        fade.Alpha = 0f;

        var background = root.CreateChild("Background");
        background.Transform.Stretch();
        var backgroundImage = background.AddComponent<Image>();
        backgroundImage.Color = Color.FromHex("#1A0B2E");

        var logo = root.CreateChild("Logo");
        logo.Transform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -250), new Vector2(960, 480));
        var logoImage = logo.AddComponent<Image>();
        logoImage.PreserveAspect = true;
        logoImage.RaycastTarget = false;

        var bar = root.CreateChild("ProgressBar");
        bar.Transform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0, 520), new Vector2(760, 64));
        var barBack = bar.AddComponent<Image>();
        barBack.Type = ImageType.Sliced;
        barBack.RaycastTarget = false;
        var fillArea = bar.CreateChild("FillArea");
        fillArea.Transform.Stretch(8, 8, 8, 8);
        var fill = fillArea.CreateChild("Fill");
        fill.Transform.Stretch();
        var fillImage = fill.AddComponent<Image>();
        fillImage.Type = ImageType.Sliced;
        fillImage.RaycastTarget = false;
        var slider = bar.AddComponent<Slider>();
        slider.Interactable = false;
        slider.FillRect = fill.Transform;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;

        var counter = bar.CreateChild(ProgressTextName);
        counter.Transform.Stretch();
        var counterText = counter.AddComponent<Text>();
        counterText.FontSize = 34;
        counterText.Alignment = TextAlignment.MiddleCenter;
        counterText.Color = Color.FromHex("#FFF5EA");
        counterText.OutlineColor = Color.FromHex("#2A0F3D");
        counterText.OutlineWidth = 3f;
        counterText.RaycastTarget = false;

        var progress = bar.AddComponent<SliderProgressView>();
        progress._slider = slider;
        progress._progressText = counterText;
        progress._startOffset = 0.06f;
        progress._animationDuration = 0.5f;

        var status = root.CreateChild(StatusTextName);
        status.Transform.Set(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0, 440), new Vector2(-120, 60));
        var statusText = status.AddComponent<Text>();
        statusText.FontSize = 32;
        statusText.Alignment = TextAlignment.MiddleCenter;
        statusText.Color = Color.FromHex("#E9DEFF");
        statusText.ShadowColor = Color.FromHex("#1A0B2E").WithAlpha(0.8f);
        statusText.RaycastTarget = false;

        var failure = root.CreateChild(FailureName);
        failure.Transform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0, 250), new Vector2(1000, 150));
        var (retry, retryImage, retryLabel) = CreateButton(failure, RetryButtonName, new Vector2(-250, 0), "#8A1F56");
        var (quit, quitImage, quitLabel) = CreateButton(failure, QuitButtonName, new Vector2(250, 0), "#3D1B6B");

        var view = root.AddComponent<BootScreenView>();
        view._fade = fade;
        view._background = backgroundImage;
        view._logo = logoImage;
        view._barBack = barBack;
        view._barFill = fillImage;
        view._progress = progress;
        view._texts = [counterText, statusText, retryLabel, quitLabel];
        view._titleTexts = [retryLabel, quitLabel];
        view._status = statusText;
        view._failure = failure;
        view._retryButton = retry;
        view._retryButtonImage = retryImage;
        view._retryLabel = retryLabel;
        view._quitButton = quit;
        view._quitButtonImage = quitImage;
        view._quitLabel = quitLabel;
        statusText.Value = BootScreenView.StepText(BootStep.None);

        BuildController(scene, progress, view);
    }

    /// <summary>The start-up object: the controller and the five boot modules under it, kept alive for the whole run.</summary>
    private static void BuildController(Scene scene, SliderProgressView progress, BootScreenView view)
    {
        var root = scene.CreateRoot(ControllerName);
        var controller = root.AddComponent<BootSceneController>();
        controller._activeLog = BootConfiguration.ActiveLog;
        controller._customUser = BootConfiguration.CustomUser;
        controller._customUserId = BootConfiguration.CustomUserId;
        controller._customApiUrl = string.IsNullOrEmpty(BootConfiguration.CustomApiUrl) ? BackendEndpoint.ApiBaseUrl : BootConfiguration.CustomApiUrl;
        controller._progressView = progress;
        controller._screen = view;
        controller._dataModule = root.CreateChild("DataModule").AddComponent<DataModule>();
        if (LiveServiceEndpoint.ServiceAddress is { } address)
        {
            var settings = BootConfiguration.LiveServiceSettings
                ?? LiveServiceModuleBuilder.EmbeddedSettings(scene.Engine.Options.DataDirectory, LiveOpsEnvironment.Development, useOstrel: true);
            controller._liveServiceModuleObject = LiveServiceModuleBuilder.Build(root, settings, address);
        }
        controller._backendModuleObject = BackendModuleBuilder.Build(root, BackendEndpoint.ApiBaseUrl);
        controller._userModuleObject = root.CreateChild("UserModule").AddComponent<UserModule>();
        controller._soundModuleObject = root.CreateChild("SoundModule").AddComponent<SoundModule>();
    }

    private static (Button Button, Image Image, Text Label) CreateButton(Node parent, string name, Vector2 position, string outline)
    {
        var made = KitButton.Create(parent, name, Color.FromHex(outline), 52, 4f);
        made.Button.Transform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(440, 150));
        return made;
    }
}
