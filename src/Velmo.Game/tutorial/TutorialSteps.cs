using Velmo.Contracts.LiveOps;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI.Layout;
using Velmo.GameModule;
using Velmo.GirlModule;
using Velmo.LiveOps.Client;
using Velmo.LootboxModule;
using Velmo.ShopModule;
using Velmo.User;

namespace Velmo.TutorialModule;

/// <summary>Step 0: the alarm. A tap anywhere goes on.</summary>
public sealed class Step0 : ITutorialStep
{
    /// <summary>The enemy over the board, which the hints of the first fight leave in sight.</summary>
    public const string EnemyAnchor = "enemy";

    public override int StepID => 0;

    public override string Text => "DEMONS ARE ATTACKING! WE NEED YOUR HELP!";

    public override async Task<int> Execute()
    {
        var panel = Panel;
        panel.KeepClear(Step0.EnemyAnchor);
        Speak(girlLeft: false, GuideExpression.Neutral);
        await WaitForBackgroundTap(alpha: null);
        panel.HideGirls();
        CompleteStep();
        return StepID;
    }
}

/// <summary>Step 1: the play button. Pressing it goes on.</summary>
public sealed class Step1 : ITutorialStep
{
    public override int StepID => 1;

    public override string Text => "PRESS THIS BUTTON TO ATTACK!";

    public override async Task<int> Execute()
    {
        var panel = Panel;
        panel.KeepClear(Step0.EnemyAnchor);
        Speak(girlLeft: false, GuideExpression.Pointing);
        panel.ArrowToAnchor("1", ArrowDirection.Down);
        GameManager.OnPlayButtonClicked += OnPlayButtonClicked;
        await Completion;
        panel.HideAll();
        CompleteSubStep();
        return StepID;
    }

    private void OnPlayButtonClicked()
    {
        GameManager.OnPlayButtonClicked -= OnPlayButtonClicked;
        Finish();
    }

    public override void Abort() => GameManager.OnPlayButtonClicked -= OnPlayButtonClicked;
}

/// <summary>Step 2: the player attacks until the first enemy falls; then praise, and a tap goes on.</summary>
public sealed class Step2 : ITutorialStep
{
    public override int StepID => 2;

    public override string Text => "WELL DONE, YOU KILLED HIM! BUT THE NEXT DEMONS WILL BE STRONGER.";

    /// <summary>The anchor of the dice bar's STOP, which the arrow shows while the bar runs.</summary>
    public const string StopAnchor = "stop";

    /// <summary>Seconds of game time within which a defeat's reward sequence locks ROLL.</summary>
    private const float RewardSequenceStart = 0.5f;

    public override async Task<int> Execute()
    {
        var panel = Panel;
        GameManager.OnTargetDestroyed += OnTargetDestroyed;
        // Until the enemy falls the arrow leads the player: to STOP while the dice bar runs, to ROLL when it is free.
        var token = panel.DestroyCancellationToken;
        string? shown = null;
        while (!Completion.IsCompleted)
        {
            var wanted = TutorialManager.FindPoint(StopAnchor) is not null ? StopAnchor : IsRollFree() ? "1" : null;
            if (wanted != shown)
            {
                shown = wanted;
                if (wanted is null)
                {
                    panel.HideArrow();
                }
                else
                {
                    panel.ArrowToAnchor(wanted, ArrowDirection.Down);
                }
            }
            await panel.Tasks.NextFrame(token);
        }
        panel.HideArrow();
        // The praise follows the defeat it praises: the reward sequence locks ROLL (at once, when there is one),
        // and once the fallen enemy has gone and the next one stands, ROLL is free again.
        for (var t = 0f; IsRollFree() && t < RewardSequenceStart; t += panel.Engine.Time.DeltaTime)
        {
            await panel.Tasks.NextFrame(token);
        }
        await panel.Tasks.WaitUntil(IsRollFree, token);
        panel.KeepClear(Step0.EnemyAnchor);
        Speak(girlLeft: false, GuideExpression.Cheering);
        await WaitForBackgroundTap(alpha: null);
        CompleteStep();
        return StepID;
    }

    private static bool IsRollFree() =>
        TutorialManager.FindPoint("1")?.GetComponent<Velmo.Engine.UI.Controls.Button>() is not { } roll || roll.Interactable;

    private void OnTargetDestroyed()
    {
        GameManager.OnTargetDestroyed -= OnTargetDestroyed;
        Finish();
    }

    public override void Abort() => GameManager.OnTargetDestroyed -= OnTargetDestroyed;
}

/// <summary>Step 3: the hub button. Opening the hub goes on.</summary>
public sealed class Step3 : ITutorialStep
{
    public override int StepID => 3;

    public override string Text => "YOU SHALL NOT BE ABLE TO HANDLE THIS ON YOUR OWN! LET ME HELP YOU!";

    public override async Task<int> Execute()
    {
        var panel = Panel;
        Speak(girlLeft: false, GuideExpression.Pointing);
        panel.ArrowToAnchor("3", ArrowDirection.Down);
        ShopManager.OnHubOpened += OnHubOpened;
        await Completion;
        CompleteSubStep();
        panel.HideAll();
        return StepID;
    }

    private void OnHubOpened()
    {
        ShopManager.OnHubOpened -= OnHubOpened;
        Finish();
    }

    public override void Abort() => ShopManager.OnHubOpened -= OnHubOpened;
}

/// <summary>Step 4: the banners tab of the hub, highlighted. Showing the banners page goes on; other pages do not.</summary>
public sealed class Step4 : ITutorialStep
{
    public override int StepID => 4;

    public override async Task<int> Execute()
    {
        var panel = Panel;
        ShopManager.OnPanelOpened += OnPanelOpened;
        // The hub may have opened on the banners page already, in the same call that passed step 3.
        if (HubPageWatch.IsShowing(ShopManager.BannerTitle))
        {
            OnPanelOpened(ShopManager.BannerTitle);
        }
        else
        {
            panel.MaskAtAnchor("4");
            panel.ArrowToAnchor("4", ArrowDirection.Left);
        }
        await Completion;
        CompleteSubStep();
        panel.HideAll();
        return StepID;
    }

    private void OnPanelOpened(string title)
    {
        if (title != ShopManager.BannerTitle)
        {
            return;
        }
        ShopManager.OnPanelOpened -= OnPanelOpened;
        Finish();
    }

    public override void Abort() => ShopManager.OnPanelOpened -= OnPanelOpened;
}

/// <summary>
/// Step 5: the banner's free claim, highlighted. The claim stores step 6 at once (the summons are the player's
/// now); the step ends when the lootbox show is over.
/// </summary>
public sealed class Step5 : ITutorialStep
{
    public override int StepID => 5;

    public override string Text => "YOU CAN GET FREE SUMMONS EVERY 4 HOURS.";

    public override async Task<int> Execute()
    {
        var panel = Panel;
        // The banner card (two levels above the free claim's text) shows what the claim gives: its chest stays in sight.
        panel.KeepClear("5", ancestorLevels: 2);
        Speak(girlLeft: false, GuideExpression.Pointing);
        panel.MaskAtAnchor("5");
        panel.ArrowToAnchor("5", ArrowDirection.Down);
        ShopManager.OnClaimFree += OnClaimFree;
        await Completion;
        CompleteSubStep();
        return StepID;
    }

    private void OnClaimFree(DateTime claimed)
    {
        ShopManager.OnClaimFree -= OnClaimFree;
        Panel.HideAll();
        MarkAsCompleted(6);
        LootboxManager.LootboxShowFinished += OnShowFinished;
    }

    private void OnShowFinished()
    {
        LootboxManager.LootboxShowFinished -= OnShowFinished;
        Finish();
    }

    public override void Abort()
    {
        ShopManager.OnClaimFree -= OnClaimFree;
        LootboxManager.LootboxShowFinished -= OnShowFinished;
    }
}

/// <summary>Step 6: the hub's close button. Closing the hub goes on.</summary>
public sealed class Step6 : ITutorialStep
{
    public override int StepID => 6;

    public override async Task<int> Execute()
    {
        var panel = Panel;
        panel.ArrowToAnchor("6", ArrowDirection.Down);
        ShopManager.OnHubHided += OnHubHided;
        await Completion;
        CompleteStep();
        panel.HideAll();
        return StepID;
    }

    private void OnHubHided()
    {
        ShopManager.OnHubHided -= OnHubHided;
        Finish();
    }

    public override void Abort() => ShopManager.OnHubHided -= OnHubHided;
}

/// <summary>Step 7: a girl's tile on the board, shown through a clear background. A tap goes on.</summary>
public sealed class Step7 : ITutorialStep
{
    public override int StepID => 7;

    public override string Text => "IF YOU GET INTO THIS CAGE, I WILL STRIKE.";

    public override async Task<int> Execute()
    {
        var panel = Panel;
        // The board is what this step shows: a panel left open (a start on a later day) goes first.
        TutorialManager.TryCloseAllPanels();
        Speak(girlLeft: false, GuideExpression.Pointing);
        panel.ArrowToAnchor("7", ArrowDirection.Down);
        await WaitForBackgroundTap(alpha: 0f);
        panel.HideGirls();
        CompleteSubStep();
        return StepID;
    }
}

/// <summary>Step 8: the same tile, to be pressed. The girl's panel showing goes on.</summary>
public sealed class Step8 : ITutorialStep
{
    public override int StepID => 8;

    public override string Text => "BUT IF YOU WANT TO GET TO KNOW EACH OTHER BETTER, CLICK HERE...";

    public override async Task<int> Execute()
    {
        var panel = Panel;
        Speak(girlLeft: false, GuideExpression.Pointing);
        panel.ArrowToAnchor("7", ArrowDirection.Down);
        GirlsManager.OnGirlPanelShowed += OnGirlPanelShowed;
        await Completion;
        panel.HideAll();
        CompleteSubStep();
        return StepID;
    }

    private void OnGirlPanelShowed(bool shown)
    {
        if (!shown)
        {
            return;
        }
        GirlsManager.OnGirlPanelShowed -= OnGirlPanelShowed;
        Finish();
    }

    public override void Abort() => GirlsManager.OnGirlPanelShowed -= OnGirlPanelShowed;
}

/// <summary>
/// Step 9: the girl's promote button, highlighted; a player short of coins for it gets the difference. The promotion
/// goes on and stores step 10 (the panel closing is not worth replaying).
/// </summary>
public sealed class Step9 : ITutorialStep
{
    /// <summary>The girl the tutorial promotes.</summary>
    public const string GIRL = "Scarlett";

    public override int StepID => 9;

    public override async Task<int> Execute()
    {
        var panel = Panel;
        var price = GirlsManager.GetGirlUpgradeAmount(GIRL);
        var coins = UserManager.GetUserResources(ResourceType.Coins);
        if (coins < price)
        {
            UserManager.AddUserResources(ResourceType.Coins, price - coins, GrantReason.TUTORIAL);
        }
        panel.MaskAtAnchor("9");
        panel.ArrowToAnchor("9", ArrowDirection.Down);
        GirlsManager.OnGirlDataUpdated += OnGirlDataUpdated;
        await Completion;
        panel.HideAll();
        MarkAsCompleted(10);
        CompleteSubStep();
        return StepID;
    }

    private void OnGirlDataUpdated(List<GirlDynamicData> girls)
    {
        GirlsManager.OnGirlDataUpdated -= OnGirlDataUpdated;
        Finish();
    }

    public override void Abort() => GirlsManager.OnGirlDataUpdated -= OnGirlDataUpdated;
}

/// <summary>Step 10: the girl panel's close button. Closing it goes on.</summary>
public sealed class Step10 : ITutorialStep
{
    public override int StepID => 10;

    public override async Task<int> Execute()
    {
        var panel = Panel;
        panel.ArrowToAnchor("10", ArrowDirection.Down);
        GirlsManager.OnGirlPanelShowed += OnGirlPanelShowed;
        await Completion;
        panel.HideAll();
        CompleteStep();
        return StepID;
    }

    private void OnGirlPanelShowed(bool shown)
    {
        if (shown)
        {
            return;
        }
        GirlsManager.OnGirlPanelShowed -= OnGirlPanelShowed;
        Finish();
    }

    public override void Abort() => GirlsManager.OnGirlPanelShowed -= OnGirlPanelShowed;
}

/// <summary>Step 11: the deck button, from the girl on the left. The deck showing goes on.</summary>
public sealed class Step11 : ITutorialStep
{
    public override int StepID => 11;

    public override string Text => "I’M PART OF YOUR DECK NOW… PLAY YOUR CARDS RIGHT, AND HANDLE ME JUST THE WAY YOU LIKE IT!";

    public override async Task<int> Execute()
    {
        var panel = Panel;
        // Her tile on the board, where the deck's girl fights, stays in sight while she speaks of the deck.
        panel.KeepClear("7");
        Speak(girlLeft: true, GuideExpression.Pointing);
        panel.ArrowToAnchor("11", ArrowDirection.Down);
        GirlsManager.OnDeckPanelShowed += OnDeckPanelShowed;
        await Completion;
        panel.HideAll();
        CompleteSubStep();
        return StepID;
    }

    private void OnDeckPanelShowed(bool shown)
    {
        if (!shown)
        {
            return;
        }
        GirlsManager.OnDeckPanelShowed -= OnDeckPanelShowed;
        Finish();
    }

    public override void Abort() => GirlsManager.OnDeckPanelShowed -= OnDeckPanelShowed;
}

/// <summary>
/// Step 12: the deck's first card, highlighted; once its information shows, its chat button; the messenger opening
/// ends the tutorial.
/// </summary>
public sealed class Step12 : ITutorialStep
{
    public override int StepID => 12;

    public override string Text => "YOU HAVE A NEW MESSAGE. CHECK IT OUT, MAYBE IT'S SOMETHING IMPORTANT...";

    private CancellationTokenSource? _cancellation;

    public override async Task<int> Execute()
    {
        var panel = Panel;
        _cancellation = CancellationTokenSource.CreateLinkedTokenSource(panel.DestroyCancellationToken);
        Speak(girlLeft: false, GuideExpression.Pointing);
        GirlsManager.OnDeckCardShowed += OnDeckCardShowed;
        await panel.Tasks.NextFrame(_cancellation.Token);
        RebuildAround("12");
        // The deck's slot where the new girl stands shows what the hint of step 11 said: it stays in sight.
        panel.KeepClear(Velmo.GirlModule.CardDeckModule.DeckSlotView.TutorialSlotPoint);
        panel.MaskAtAnchor("12");
        panel.ArrowToAnchor("12", ArrowDirection.Down);
        await Completion;
        panel.HideAll();
        CompleteStep();
        return StepID;
    }

    private void OnDeckCardShowed(bool shown)
    {
        if (!shown)
        {
            return;
        }
        GirlsManager.OnDeckCardShowed -= OnDeckCardShowed;
        GirlsManager.OnMessengerOpened += OnMessengerOpened;
        Panel.HideAll();
        PointAtChat().Forget();
    }

    private async Task PointAtChat()
    {
        var panel = Panel;
        await panel.Tasks.NextFrame(_cancellation?.Token ?? panel.DestroyCancellationToken);
        RebuildAround("13");
        panel.ArrowToAnchor("13", ArrowDirection.Right);
    }

    private void OnMessengerOpened()
    {
        GirlsManager.OnMessengerOpened -= OnMessengerOpened;
        Finish();
    }

    // The card and its information are laid out by layout groups that may not have run yet this frame.
    private static void RebuildAround(string id)
    {
        if (TutorialManager.TutorialPoints?.GetValueOrDefault(id)?.Parent is { IsDestroyed: false } parent)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(parent.Transform);
        }
    }

    public override void Abort()
    {
        GirlsManager.OnDeckCardShowed -= OnDeckCardShowed;
        GirlsManager.OnMessengerOpened -= OnMessengerOpened;
        _cancellation?.Cancel();
    }
}
