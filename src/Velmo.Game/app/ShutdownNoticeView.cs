using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;

namespace Velmo.App;

/// <summary>
/// The notice that the game closes down on a date: the farewell text naming the date and a countdown to it, once a
/// second from <see cref="Show"/> until it is hidden. Its close button hides it; whoever waits on the notice watches it go.
/// </summary>
public sealed class ShutdownNoticeView : Component
{
    public const string TemplateKey = "Main/ShutdownNoticeView";
    public const string CloseButtonName = "ShutdownCloseButton";

    /// <summary>The farewell text; {0} is the closing date. The notice shows it as <see cref="ShownText"/> lays it out.</summary>
    public const string _subscriptionFormat =
        "    WITH GREAT REGRET, WE INFORM YOU THAT THE GAME WILL BECOME UNAVAILABLE STARTING {0}.\n" +
        "    WE SINCERELY THANK YOU FOR THE TIME YOU'VE SPENT WITH US.\n" +
        "    WE UNDERSTAND THIS DECISION MAY BE DISAPPOINTING, AND WE\n" +
        "           APOLOGIZE FOR ANY \n" +
        "             INCONVENIENCE IT \n" +
        "               MAY CAUSE.\n" +
        "                 BUT THERE'S STILL \n" +
        "                          TIME TO ENJOY \n" +
        "                             THE GAME TO \n" +
        "                             THE FULLEST.\n" +
        "                           THANK YOU\n" +
        "                          FOR BEING\n" +
        "                        WITH US.";

    private static readonly CultureInfo DateCulture = CultureInfo.GetCultureInfo("en-us");

    [Bind("ShutdownTimer")]
    internal Text? _timer;

    [Bind("ShutdownSubscription")]
    internal Text? _subscription;

    [Bind(CloseButtonName)]
    internal Button? _closeButton;

    private CancellationTokenSource? _cts;

    public DateTime ShutdownDate { get; private set; } = new(2025, 6, 26, 6, 0, 0, DateTimeKind.Utc);

    /// <summary>Whether the notice is on screen.</summary>
    public bool IsShown => !IsDestroyed && Node.ActiveInHierarchy;

    public void Init(DateTime from)
    {
        ShutdownDate = from;
        if (_subscription is not null)
        {
            _subscription.Value = ShownText(SubscriptionText(from));
        }
    }

    /// <summary>The farewell text for a closing date, written like "June 26, 2025".</summary>
    public static string SubscriptionText(DateTime from) =>
        string.Format(CultureInfo.InvariantCulture, _subscriptionFormat, from.ToString("MMMM dd, yyyy", DateCulture));

    /// <summary>
    /// The farewell as the notice shows it, centred and wrapped to the panel: the same words, without the margins of
    /// spaces its lines carry, and the lines that continue one sentence joined into one paragraph (a line ending in a
    /// full stop ends its paragraph).
    /// </summary>
    public static string ShownText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var paragraphs = new List<string>();
        var current = new List<string>();
        foreach (var line in text.ReplaceLineEndings("\n").Split('\n'))
        {
            var words = line.Trim();
            if (words.Length > 0)
            {
                current.Add(words);
            }
            if (words.EndsWith('.') && current.Count > 0)
            {
                paragraphs.Add(string.Join(' ', current));
                current.Clear();
            }
        }
        if (current.Count > 0)
        {
            paragraphs.Add(string.Join(' ', current));
        }
        return string.Join('\n', paragraphs);
    }

    /// <summary>
    /// The time left as shown: "5h 3m 2s" within the last day, else the whole hours counted on ("51h 4m 5s" for two
    /// days and three hours); nothing below zero.
    /// </summary>
    public static string FormatRemaining(TimeSpan remaining)
    {
        if (remaining < TimeSpan.Zero)
        {
            remaining = TimeSpan.Zero;
        }
        if (remaining.Days <= 0)
        {
            return remaining.ToString(@"%h'h '%m'm '%s's'", CultureInfo.InvariantCulture);
        }
        return ((int)remaining.TotalHours).ToString(CultureInfo.InvariantCulture) + "h " + remaining.ToString(@"%m'm '%s's'", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Shows the notice and starts its countdown. The countdown starts here, not when the view is made: a notice is
    /// made before <see cref="Init"/> gives it its date, and its first second would count to the made-with one.
    /// </summary>
    public void Show()
    {
        Node.SetActive(true);
        _cts?.Cancel();
        _cts?.Dispose();
        _cts = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        Countdown(_cts.Token).Forget();
    }

    public void Hide() => Node.SetActive(false);

    protected override void Awake() => _closeButton?.OnClick.AddListener(Hide);

    protected override void OnDisable() => _cts?.Cancel();

    protected override void OnDestroy()
    {
        _closeButton?.OnClick.RemoveListener(Hide);
        _cts?.Cancel();
        _cts?.Dispose();
        _cts = null;
    }

    private async Task Countdown(CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                if (_timer is not null)
                {
                    _timer.Value = FormatRemaining(ShutdownDate - Engine.Clock.UtcNow);
                }
                await Tasks.DelayRealtime(1f, token);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
