using Velmo.Engine;
using Velmo.Engine.Assets;

namespace Velmo.Backend;

/// <summary>Adds the backend module to a scene: its node, its address setting and the error panel's template and container.</summary>
public static class BackendModuleBuilder
{
    public const string ModuleName = "BackendModule";

    /// <summary>Creates the module under <paramref name="parent"/> (a node of a scene being built or loaded).</summary>
    public static BackendModule Build(Node parent, string apiBaseUrl)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var engine = parent.Engine ?? throw new InvalidOperationException("the backend module's parent must be in a scene");
        var module = parent.CreateChild(ModuleName).AddComponent<BackendModule>();
        module._apiBaseUrl = apiBaseUrl;
        module._requestTimeout = BackendEndpoint.RequestTimeout;
        var template = engine.Assets.LoadNow<ViewTemplate>(ErrorPanel.TemplateKey);
        module._errorPanelTemplate = template.Value;
        module._templateHandle = template;
        module._errorPanelContainer = ErrorPanel.CreateContainer(engine);
        return module;
    }
}
