using System.Globalization;
using Velmo.Configuration;
using Velmo.Engine;
using Velmo.Engine.Tasks;
using Velmo.LiveService;
using Velmo.LootboxModule;

namespace Velmo.FortuneEventModule;

/// <summary>Which fortune events run, the reset of ended ones, and the once-a-second countdown of the running ones.</summary>
public static class FortuneEventManager
{
    private const string TIMER_FORMAT = @"d\d\ hh\h\ mm\m";

    private static FortuneEventApiHelper? _progressEventApiHelper;
    private static Dictionary<string, TimeSpan> _timers = new(StringComparer.Ordinal);
    private static CancellationTokenSource? _cancellationToken;

#pragma warning disable IDE1006 // the events are named as the system names them
    /// <summary>Once a second per running event: its identifier and the remaining time as text.</summary>
    public static event Action<string, string>? timerUpdated;

    /// <summary>An event's countdown reached its end.</summary>
    public static event Action<string>? timerEnded;
#pragma warning restore IDE1006

    /// <summary>The configuration's events; the live-operations data unless a test gives its own.</summary>
    internal static Func<IReadOnlyList<FortuneEventData>> Events { get; set; } = () => LiveServiceManager.Data.FortuneEventData;

    public static FortuneEventApiHelper? ApiHelper => _progressEventApiHelper;

    public static Task Init(FortuneEventApiHelper apiHelper)
    {
        ArgumentNullException.ThrowIfNull(apiHelper);
        _progressEventApiHelper = apiHelper;
        _cancellationToken?.Cancel();
        _cancellationToken?.Dispose();
        _cancellationToken = new CancellationTokenSource();
        _timers = new Dictionary<string, TimeSpan>(StringComparer.Ordinal);
        var now = LogicThread.UtcNow;
        foreach (var fortune in GetCurrentEvents())
        {
            _timers[fortune.Id] = now < fortune.To ? fortune.To - now : TimeSpan.Zero;
        }
        UpdateTimers().Forget();
        return Task.CompletedTask;
    }

    /// <summary>The events running now (device UTC clock, both ends inclusive), in configuration order.</summary>
    public static List<FortuneEventData> GetCurrentEvents()
    {
        var now = LogicThread.UtcNow;
        return [.. Events().Where(fortune => fortune.From <= now && now <= fortune.To)];
    }

    /// <summary>
    /// Resets every ended event to no points and nothing claimed, one after another. An event still runs at its end
    /// instant, so only events whose end has passed are reset.
    /// </summary>
    public static async Task CompletePastEvents()
    {
        var helper = _progressEventApiHelper ?? throw new InvalidOperationException("FortuneEventManager.Init has not run");
        var now = LogicThread.UtcNow;
        foreach (var fortune in Events().Where(fortune => now > fortune.To).ToList())
        {
            await helper.CompleteEvent(fortune.Id);
        }
    }

    /// <summary>Ticks once a second of real time until disposed.</summary>
    public static async Task UpdateTimers()
    {
        var token = _cancellationToken?.Token ?? throw new InvalidOperationException("FortuneEventManager.Init has not run");
        var tasks = LogicThread.Tasks;
        var timers = _timers;
        // The tick runs for as long as the game does: its buffers are kept, and a shown text is made again only
        // when it changes (once a minute), so a second's tick allocates nothing.
        var ids = new List<string>(timers.Count);
        var shown = new Dictionary<string, (long Minutes, string Text)>(StringComparer.Ordinal);
        while (!token.IsCancellationRequested)
        {
            ids.Clear();
            ids.AddRange(timers.Keys);
            foreach (var id in ids)
            {
                var remaining = timers[id];
                var minutes = (long)Math.Floor((remaining + TimeSpan.FromMinutes(1)).TotalMinutes);
                if (!shown.TryGetValue(id, out var text) || text.Minutes != minutes)
                {
                    shown[id] = text = (minutes, FormatRemaining(remaining));
                }
                timerUpdated?.Invoke(id, text.Text);
                if (remaining > TimeSpan.Zero)
                {
                    timers[id] = remaining - TimeSpan.FromSeconds(1);
                }
                else
                {
                    timers.Remove(id);
                    timerEnded?.Invoke(id);
                }
            }
            await tasks.DelayRealtime(1f, token);
        }
    }

    /// <summary>The shown text: the time left plus a minute, so the minutes count up to the next whole one.</summary>
    public static string FormatRemaining(TimeSpan remaining) =>
        (remaining + TimeSpan.FromMinutes(1)).ToString(TIMER_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>The colour with its brightness (HSV value) multiplied by a factor clamped to [0, 1]; opaque.</summary>
    public static Color Darken(Color color, float factor)
    {
        var max = Math.Max(color.R, Math.Max(color.G, color.B));
        var min = Math.Min(color.R, Math.Min(color.G, color.B));
        var delta = max - min;
        var hue = 0f;
        if (delta > 0f)
        {
            if (max == color.R)
            {
                hue = ((color.G - color.B) / delta % 6f + 6f) % 6f;
            }
            else if (max == color.G)
            {
                hue = ((color.B - color.R) / delta) + 2f;
            }
            else
            {
                hue = ((color.R - color.G) / delta) + 4f;
            }
        }
        var saturation = max > 0f ? delta / max : 0f;
        var value = max * Math.Clamp(factor, 0f, 1f);
        var chroma = value * saturation;
        var x = chroma * (1f - Math.Abs((hue % 2f) - 1f));
        var (r, g, b) = (int)hue switch
        {
            0 => (chroma, x, 0f),
            1 => (x, chroma, 0f),
            2 => (0f, chroma, x),
            3 => (0f, x, chroma),
            4 => (x, 0f, chroma),
            _ => (chroma, 0f, x),
        };
        var m = value - chroma;
        return new Color(r + m, g + m, b + m, 1f);
    }

    public static void Dispose()
    {
        if (_cancellationToken is null)
        {
            return;
        }
        _cancellationToken.Cancel();
        _cancellationToken.Dispose();
        _cancellationToken = null;
    }

    internal static void Reset()
    {
        Dispose();
        _progressEventApiHelper?.Cancel();
        _progressEventApiHelper = null;
        _timers = new Dictionary<string, TimeSpan>(StringComparer.Ordinal);
        timerUpdated = null;
        timerEnded = null;
        Events = () => LiveServiceManager.Data.FortuneEventData;
    }
}
