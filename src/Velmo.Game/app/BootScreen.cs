using System.Numerics;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;

namespace Velmo.App;

/// <summary>
/// Builds the boot scene: the night background, the logo, the progress bar with its counter, a status line and
/// the start button. Pictures, fonts and sounds are loaded by <see cref="BootScreenView"/>.
/// </summary>
public static class BootScreen
{
    public const string CanvasName = "BootCanvas";
    public const string StartButtonName = "StartButton";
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

        var button = root.CreateChild(StartButtonName);
        button.Transform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0, 250), new Vector2(520, 150));
        var buttonImage = button.AddComponent<Image>();
        buttonImage.Type = ImageType.Sliced;
        var startButton = button.AddComponent<Button>();
        startButton.TargetGraphic = buttonImage;
        startButton.PressedScale = 0.95f;
        var label = button.CreateChild("Label");
        label.Transform.Stretch(0, 14, 0, 0);
        var labelText = label.AddComponent<Text>();
        labelText.FontSize = 60;
        labelText.Alignment = TextAlignment.MiddleCenter;
        labelText.Color = Color.White;
        labelText.OutlineColor = Color.FromHex("#8A1F56");
        labelText.OutlineWidth = 4f;
        labelText.RaycastTarget = false;

        var view = root.AddComponent<BootScreenView>();
        view._fade = fade;
        view._background = backgroundImage;
        view._logo = logoImage;
        view._barBack = barBack;
        view._barFill = fillImage;
        view._progress = progress;
        view._texts = [counterText, statusText, labelText];
        view._titleTexts = [labelText];
        view._status = statusText;
        view._startButton = startButton;
        view._startButtonImage = buttonImage;
        view._startLabel = labelText;
    }
}
