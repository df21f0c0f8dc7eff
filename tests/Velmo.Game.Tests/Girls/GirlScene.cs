using Velmo.App;
using Velmo.Engine.Hosting;
using Velmo.Game.Tests.Game;
using Velmo.GirlModule;
using Velmo.GirlModule.CardDeckModule;
using Velmo.GirlModule.DialogueModule;
using Velmo.GirlModule.GalleryModule;

namespace Velmo.Game.Tests.Girls;

/// <summary>
/// The whole game booted to its main scene against the real embedded services, with the girls' views at hand. A
/// player is seeded by a first start that writes girls and saved items to the backend, then a second start that loads them.
/// </summary>
internal sealed class GirlScene : IAsyncDisposable
{
    private GirlScene(BoardScene board, string folder)
    {
        Board = board;
        Folder = folder;
    }

    public const string DeckPath = "MainCanvas/UnderResourceContainer/DeckPanel";
    public const string GirlPanelPath = "MainCanvas/PopupsContainer/GirlViewPanel";
    public const string ChatPath = "MainCanvas/PopupsContainer/MessengerView";
    public const string FullImagePath = "MainCanvas/FullScreenContainer/FullViewImage";

    /// <summary>The tap target of a girl's card in the deck's collection.</summary>
    public static string CardButton(string girlType) => DeckPath + "/Collection/Viewport/GirlsContainer/Card_" + girlType + "/Offset/ClickButton";

    public BoardScene Board { get; }

    public string Folder { get; }

    public HeadlessHost Host => Board.Host;

    public MainSceneController Controller => Board.Controller;

    public GirlModule.GirlModule Module => Host.Find("GirlModule").GetComponent<GirlModule.GirlModule>()!;

    public CardDeckModule Deck => Host.Find("GirlsDeck").GetComponent<CardDeckModule>()!;

    public DeckPanelView DeckPanel => Deck.Panel!;

    public DialogueModule Messenger => Host.Find("GirlsMessenger").GetComponent<DialogueModule>()!;

    public DialogueGirlMessengerView Chat => Messenger.View!;

    public GirlPanelView GirlPanel => Module.GirlPanel!;

    public static string Type(int number) => GirlsManager.GirlsData.Girls[number].GirlType;

    /// <summary>Starts the game for a new player, or for the player of <paramref name="folder"/> again.</summary>
    public static async Task<GirlScene> StartAsync(string? folder = null)
    {
        folder ??= Path.Combine(Path.GetTempPath(), "velmo-girls-" + Guid.NewGuid().ToString("N"));
        var board = await BoardScene.StartAsync(folder);
        return new GirlScene(board, folder);
    }

    /// <summary>
    /// A player whose backend holds these girls (and these saved items) before the game starts: one start writes
    /// them, the next start, which is returned, loads them.
    /// </summary>
    public static async Task<GirlScene> SeededAsync(IReadOnlyList<GirlDynamicData> girls, params (string ItemId, int Value)[] items)
    {
        var first = await StartAsync();
        first.Host.Run(async () =>
        {
            Assert.True(await new GirlApiHelper().UpdateGirlsData(girls));
            if (items.Length > 0)
            {
                await BackendSession.StoreAsync(items);
            }
        });
        return await first.RestartAsync();
    }

    /// <summary>Quits and starts the same player again.</summary>
    public async Task<GirlScene> RestartAsync()
    {
        // What the game sent without waiting has landed before the quit.
        Host.Run(async () =>
        {
            await CardDeckManager.SavesSent;
            await GalleryManager.SavesSent;
        });
        await Board.DisposeAsync(keepFolder: true);
        return await StartAsync(Folder);
    }

    public static GirlDynamicData Girl(string type, int level = 1, int cards = 1, int dialogue = 1, int step = 1) =>
        new(type) { LVL = level, CardsCount = cards, DialogueNumber = dialogue, DialogueStep = step };

    public Task<Dictionary<string, int>> ResourcesAsync() => Host.RunAsync(BackendSession.ResourcesAsync);

    /// <summary>Runs game code on the frame loop, as the game's own calls run.</summary>
    public void Do(Action action) => Host.Run(() =>
    {
        action();
        return Task.CompletedTask;
    });

    /// <summary>Scrolls the deck's collection to its end, where the last cards are.</summary>
    public void ScrollCollectionToEnd()
    {
        var scroll = Host.Find(DeckPath + "/Collection").GetComponent<Velmo.Engine.UI.Controls.ScrollArea>()!;
        scroll.VerticalNormalizedPosition = 0f;
        Host.Step(2);
    }

    public void OpenDeck()
    {
        Host.Click(MainScene.DeckButtonName);
        Host.RunUntil(() => DeckPanel.IsShown);
    }

    public ValueTask DisposeAsync() => Board.DisposeAsync();
}
