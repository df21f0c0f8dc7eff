using Velmo.App;
using Velmo.Engine;
using Velmo.Engine.Hosting;
using Velmo.FirstOfferModule;
using Velmo.Game.Tests.Backend;
using Velmo.Game.Tests.Game;
using Velmo.HubModule;
using Velmo.ShopModule;
using Velmo.Testing;

namespace Velmo.Game.Tests.Hub;

/// <summary>The whole game on its main scene with the hub, the shop and the first offer at hand.</summary>
internal sealed class HubScene : IAsyncDisposable
{
    private HubScene(BoardScene board) => Board = board;

    public BoardScene Board { get; }

    public HeadlessHost Host => Board.Host;

    public HubModule.HubModule Hub => Host.Find("HubModule").GetComponent<HubModule.HubModule>()!;

    public HubPanelView Panel => Hub.Panel!;

    public StoreModule Store => Host.Find("StoreModule").GetComponent<StoreModule>()!;

    public FirstOfferModule.FirstOfferModule Offer => Host.Find("FirstOfferModule").GetComponent<FirstOfferModule.FirstOfferModule>()!;

    public MainSceneController Controller => Board.Controller;

    /// <summary>
    /// The game with the shipped configuration but no fortune events: the hub's own pages are what these tests look
    /// at, and a running event would put its tab first. A configuration folder, if given, is published instead.
    /// </summary>
    public static async Task<HubScene> StartAsync(string? folder = null, string? liveOpsFolder = null) =>
        new(await BoardScene.StartAsync(folder, liveOpsFolder ?? WithoutEvents.Value));

    /// <summary>The shipped configuration without fortune events, published from a copy.</summary>
    internal static string WithoutEventsFolder => WithoutEvents.Value;

    private static readonly Lazy<string> WithoutEvents = new(() => ConfigurationWithoutEvents(_ => { }));

    /// <summary>A copy of the shipped configuration without fortune events, changed by <paramref name="edit"/> (given the copy's folder).</summary>
    public static string ConfigurationWithoutEvents(Action<string> edit)
    {
        var source = Path.Combine(TestContent.Root(), "liveops");
        var copy = Path.Combine(Path.GetTempPath(), "velmo-liveops-no-events-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.WriteAllText(Path.Combine(copy, "fortune_events.json"), "{ \"FortuneEventData\": [] }");
        edit(copy);
        return copy;
    }

    /// <summary>The card of a shop item (its main button's id).</summary>
    public T Card<T>(string shopItemId)
        where T : ShopItem => Store.ShopItems.OfType<T>().First(c => c.ShopItemId == shopItemId);

    /// <summary>Opens the hub on a page, as the main scene does, and lets the cards start.</summary>
    public void Open(MainSceneController.ScenePanelState state)
    {
        Controller.ChangeSceenePanelView(state);
        Host.Step(2);
    }

    /// <summary>Runs game code on the frame loop, where the game's clocks and waits are.</summary>
    public void Do(Action action) => Host.Run(() =>
    {
        action();
        return Task.CompletedTask;
    });

    /// <summary>Reads game state on the frame loop.</summary>
    public T On<T>(Func<T> read) => Host.Run(() => Task.FromResult(read()));

    /// <summary>Runs frames until a condition holds; the condition waits for the services, so its budget is wall-clock time.</summary>
    public async Task Until(Func<bool> condition, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string? text = null)
    {
        try
        {
            await Eventually.HoldsAsync(condition, pause: () => Host.RunAsync(() => Task.Delay(Eventually.PollInterval)), conditionText: text);
        }
        catch (TimeoutException ex)
        {
            // What the game saw goes with the failure: its errors and the player's funds.
            var errors = string.Join(" | ", Host.UnobservedErrors.Select(e => e.Message));
            var funds = $"coins {Velmo.User.UserManager.GetUserResources(Velmo.User.ResourceType.Coins)}, crystals {Velmo.User.UserManager.GetUserResources(Velmo.User.ResourceType.Crystals)}";
            throw new TimeoutException($"{ex.Message}; errors: [{errors}]; {funds}", ex);
        }
    }

    /// <summary>What the backend keeps for the player under an item id, or null.</summary>
    public async Task<int?> Stored(string itemId)
    {
        var response = await Host.RunAsync(() => Velmo.Backend.BackendManager.Client!.GetUserResources());
        return response.Result?.Resources.FirstOrDefault(r => r.ItemId == itemId)?.Value;
    }

    public ValueTask DisposeAsync() => Board.DisposeAsync();

    public ValueTask DisposeAsync(bool keepFolder) => Board.DisposeAsync(keepFolder);
}

/// <summary>An event module with one running event, filling its page as the real one does.</summary>
internal sealed class OneEvent(string name) : IFortuneEventModule
{
    public event Action<string>? OnEventComplete;
    public event Action<string>? OnTryClickEventPopup;
    public event Action<string>? OnBuyClickEventPopup;
    public event Action? OnTryClickEventPanel;

    public bool IsEventAvailable => true;

    public Task InitAsync(Node container) => Task.CompletedTask;

    public void FillPanel(HubPageFactory createPage) => createPage(new HubPageData { Name = name, Type = HubPanelType.Event });

    public Task ShowPopups() => Task.CompletedTask;

    public void ShowNextPopup()
    {
    }

    public void Complete(string eventName) => OnEventComplete?.Invoke(eventName);

    public void Dispose()
    {
        _ = OnTryClickEventPopup;
        _ = OnBuyClickEventPopup;
        _ = OnTryClickEventPanel;
    }
}
