using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Animation;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Refill;
using Velmo.Sound;
using Velmo.User;

namespace Velmo.App;

/// <summary>
/// Builds the main scene: the board background, the three resource counters with the energy timer (gained
/// resources fly to their icons), the sound toggle, the play button with its "not enough energy" notice, the
/// popups container, the start-up blocker, and the theme music. Pictures and fonts are loaded by
/// <see cref="MainSceneView"/>.
/// </summary>
public static class MainScene
{
    public const string CanvasName = "MainCanvas";
    public const string PlayButtonName = "PlayButton";
    public const string NoEnergyNoticeName = "NoEnergyNotice";
    public const string MuteToggleName = "MuteToggle";
    public const string EnergyTimerName = "EnergyTimer";
    public const string EnergyTimerAmountName = "EnergyTimerAmount";
    public const string EnergyTimerLeftName = "EnergyTimerLeft";
    public const string PopupsContainerName = "PopupsContainer";
    public const string BlockerName = "Blocker";
    public const string RefillModuleName = "RefillModule";

    /// <summary>The counter text of a resource, for example "CoinsCount".</summary>
    public static string CountName(ResourceType type) => type + "Count";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateRoot(CanvasName);
        root.Transform.Stretch();
        root.AddComponent<Canvas>();
        var view = root.AddComponent<MainSceneView>();

        var background = root.CreateChild("Background");
        background.Transform.Stretch();
        view._background = background.AddComponent<Image>();
        view._background.Color = Color.FromHex("#2A1446");

        var bar = root.CreateChild("ResourceBar");
        bar.Transform.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(-60, 110));
        var x = -340f;
        foreach (var type in (ResourceType[])[ResourceType.Coins, ResourceType.Crystals, ResourceType.Energy])
        {
            var counter = CreateCounter(bar, type, x, view);
            if (type == ResourceType.Energy)
            {
                CreateEnergyTimer(root, counter, view);
            }
            x += 340f;
        }

        var mute = root.CreateChild(MuteToggleName);
        mute.Transform.Set(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-40, -250), new Vector2(120, 120));
        var muteIcon = mute.AddComponent<Image>();
        muteIcon.PreserveAspect = true;
        var toggle = mute.AddComponent<Toggle>();
        toggle.TargetGraphic = muteIcon;
        toggle.IsOn = true;
        var muteTarget = mute.AddComponent<SoundMuteToggle>();
        // The toggle shows sound on; muting is its opposite.
        toggle.OnValueChanged.AddListener(isOn => muteTarget.Mute(!isOn));
        mute.AddComponent<ToggleSoundInvoker>();
        mute.AddComponent<ToggleMuteChecker>()._isSoundOn = true;
        view._muteIcon = muteIcon;
        view._muteToggle = toggle;

        var play = root.CreateChild(PlayButtonName);
        play.Transform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(560, 170));
        var playImage = play.AddComponent<Image>();
        playImage.Type = ImageType.Sliced;
        var playButton = play.AddComponent<Button>();
        playButton.TargetGraphic = playImage;
        playButton.PressedScale = 0.95f;
        play.AddComponent<ButtonSoundInvoker>();
        var playLabel = CreateText(play, "Label", 64, TextAlignment.MiddleCenter, "#8A1F56");
        playLabel.Node.Transform.Stretch(0, 14, 0, 0);
        playLabel.Value = "ROLL";
        view._playButton = playImage;
        view._titleTexts.Add(playLabel);

        var notice = root.CreateChild(NoEnergyNoticeName);
        notice.Transform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0, 430), new Vector2(900, 110));
        var noticeBack = notice.AddComponent<Image>();
        noticeBack.Type = ImageType.Sliced;
        noticeBack.RaycastTarget = false;
        var noticeText = CreateText(notice, "Text", 38, TextAlignment.MiddleCenter, "#2A0F3D");
        noticeText.Node.Transform.Stretch(20, 0, 20, 0);
        noticeText.RichText = true;
        noticeText.Value = "Not enough energy! <sprite=\"EmojiEnergySmall\" index=0> refills over time.";
        view._noticeBack = noticeBack;
        view._bodyTexts.Add(noticeText);

        var popups = root.CreateChild(PopupsContainerName);
        popups.Transform.Stretch();
        var blocker = root.CreateChild(BlockerName);
        blocker.Transform.Stretch();
        blocker.AddComponent<Image>().Color = Color.Clear;

        var refill = root.CreateChild(RefillModuleName).AddComponent<RefillModule>();
        refill._maxPoolSize = 20;
        refill._refillResourceTemplate = RefillIcon.Template;

        var controller = root.AddComponent<MainSceneController>();
        controller._startButton = playButton;
        controller._noEnergyNotice = notice;
        controller._refillModuleObject = refill;
        controller._popupsContainer = popups;
        controller._blocker = blocker;
        controller._openPopup = SoundResource.GirlPopUp;
        controller._closePopup = SoundResource.ButtonClick;

        var music = root.AddComponent<MusicInvoker>();
        music._sound = SoundResource.MainTheme;
        music._playOnStart = true;
    }

    private static Node CreateCounter(Node bar, ResourceType type, float x, MainSceneView view)
    {
        var counter = bar.CreateChild(type + "Counter");
        counter.Transform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(300, 96));
        var back = counter.AddComponent<Image>();
        back.Type = ImageType.Sliced;
        back.RaycastTarget = false;
        var icon = counter.CreateChild("Icon");
        icon.Transform.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(20, 0), new Vector2(110, 110));
        var iconImage = icon.AddComponent<Image>();
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        AddRefillContainer(icon, type);
        var count = CreateText(counter, CountName(type), 44, TextAlignment.MiddleCenter, "#2A0F3D");
        count.Node.Transform.Stretch(80, 0, 10, 0);
        var resourceView = counter.AddComponent<ResourceView>();
        resourceView._resource = type;
        resourceView._resourceCountText = count;
        view._counterBacks.Add(back);
        view._icons.Add((type, iconImage));
        view._bodyTexts.Add(count);
        return counter;
    }

    private static void AddRefillContainer(Node icon, ResourceType type)
    {
        var container = icon.AddComponent<RefillContainer>();
        container.Resource = type.ToRefillResource();
        container._refillResourceCount = 10;
        container._animationDuration = 0.6f;
        container._timeout = 0.06f;
        // Sideways first, then up: the icons arc towards the counter.
        container._xAnimationCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 1f));
        container._yAnimationCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f, 2f, 2f));
        container._iconSizeCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.35f, 1.25f), new Keyframe(1f, 1f));
    }

    private static void CreateEnergyTimer(Node root, Node energyCounter, MainSceneView view)
    {
        var timer = root.CreateChild(EnergyTimerName);
        timer.Transform.Set(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(-190, -160), new Vector2(320, 64));
        var back = timer.AddComponent<Image>();
        back.Type = ImageType.Sliced;
        back.RaycastTarget = false;
        var amount = CreateText(timer, EnergyTimerAmountName, 30, TextAlignment.MiddleLeft, "#2A0F3D");
        amount.Node.Transform.Stretch(16, 0, 170, 0);
        amount.RichText = true;
        var left = CreateText(timer, EnergyTimerLeftName, 30, TextAlignment.MiddleRight, "#2A0F3D");
        left.Node.Transform.Stretch(120, 0, 16, 0);
        var timerView = energyCounter.AddComponent<EnergyTimerView>();
        timerView._timer = timer;
        timerView._energyCount = amount;
        timerView._timeout = left;
        view._counterBacks.Add(back);
        view._bodyTexts.Add(amount);
        view._bodyTexts.Add(left);
    }

    private static Text CreateText(Node parent, string name, float size, TextAlignment alignment, string outline)
    {
        var node = parent.CreateChild(name);
        node.Transform.Stretch();
        var text = node.AddComponent<Text>();
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = Color.FromHex("#FFF5EA");
        text.OutlineColor = Color.FromHex(outline);
        text.OutlineWidth = 3f;
        text.RaycastTarget = false;
        return text;
    }
}
