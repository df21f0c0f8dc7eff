using System.Numerics;
using Velmo.Backend;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.LiveOps.Client;
using Velmo.LiveService;
using Velmo.Sound;
using Velmo.User;

namespace Velmo.App;

/// <summary>
/// Makes the boot scene: the screen from its layout file (content/layouts/Boot/BootScreen.layout.json: the night
/// background, the logo, the progress bar, a status line, the try-again and quit buttons shown when start-up stops)
/// and the start-up object with its modules, whose settings come from the program's options.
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

    public const string LayoutKey = "Boot/BootScreen";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.Engine.Views.Instantiate(LayoutKey, null);
        scene.AddRoot(root);
        var view = root.GetComponent<BootScreenView>() ?? throw new InvalidOperationException($"the layout '{LayoutKey}' has no BootScreenView on its root");
        view._status!.Value = BootScreenView.StepText(BootStep.None);
        BuildController(scene, view._progress!, view);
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
}
