/*
 * Assembles the live-service module in a scene that is already running on an engine. Build creates
 * the payment window, publishes the LiveServiceHost that LiveServiceManager needs, then adds the
 * module and copies the settings into its fields; the service itself starts only when the module's
 * InitAsync is called. EmbeddedSettings makes the settings record that Build takes, for a service
 * set up from a data folder.
 */
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.LiveOps.Client;
using Velmo.LiveOps.Ostrel;

namespace Velmo.LiveService;

/// <summary>Adds the live-service module to a scene: its node, its settings, the payment panel and the platform's payment window.</summary>
public static class LiveServiceModuleBuilder
{
    public const string ModuleName = "LiveServiceModule";

    public static LiveServiceModule Build(Node parent, LiveServiceSettings settings, Uri serviceAddress)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(settings);
        var engine = parent.Engine ?? throw new InvalidOperationException("the live-service module's parent must be in a scene");
        // The window and the panel share this container, so the window can come to the front by
        // its place among the siblings.
        var container = PaymentPanel.CreateContainer(engine);
        var window = engine.Views.Instantiate(PaymentPanel.WindowTemplateKey, container).GetComponent<OstrelPaymentWindowView>()
            ?? throw new InvalidOperationException($"the layout '{PaymentPanel.WindowTemplateKey}' has no OstrelPaymentWindowView on its root");
        // Must be set before the module is initialised: both LiveServiceManager.Init and
        // InitAsyncCustom throw without a host.
        LiveServiceManager.Host = new LiveServiceHost(serviceAddress, engine.Options.DataDirectory, new EngineKeyValues(engine.Storage), window);
        var module = parent.CreateChild(ModuleName).AddComponent<LiveServiceModule>();
        module._apiGameId = settings.ApiGameId;
        module._publicKey = settings.PublicKey;
        module._platform = settings.Platform;
        module._environment = settings.Environment;
        module._branchName = settings.BranchName;
        module._consumerKey = settings.ConsumerKey;
        module._consumerSecret = settings.ConsumerSecret;
        module._useOstrel = settings.UseOstrel;
        module._container = container;
        // The module takes over this handle and disposes it in OnDestroy, so the template stays
        // loaded for the panel that InitAsync creates later.
        var template = engine.Assets.LoadNow<ViewTemplate>(PaymentPanel.PanelTemplateKey);
        module._paymentPanelViewTemplate = template.Value;
        module._templateHandle = template;
        OfflineBadge.Create(engine);
        return module;
    }

    /// <summary>The settings of the embedded service for a data folder, from its settings file or the environment.</summary>
    public static LiveServiceSettings EmbeddedSettings(string dataFolder, LiveOpsEnvironment environment, bool useOstrel)
    {
        var sandbox = SandboxSettings.LoadOrCreate(dataFolder);
        // Platform and branch are fixed here, the ids and keys come from the sandbox settings, and
        // the caller chooses the rest.
        return new LiveServiceSettings(sandbox.GameId, sandbox.PublicKey, LiveOpsPlatform.OstrelPCBrowser, environment, "main",
            sandbox.ConsumerKey, sandbox.ConsumerSecret, useOstrel);
    }
}
