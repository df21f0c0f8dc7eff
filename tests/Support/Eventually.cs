using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Velmo.Testing;

/// <summary>
/// Waits for work outside the test (a real server, the SQLite writer, another process, a save the game sent without
/// waiting): reads or checks again until the condition holds, ending at once when it does, within a generous
/// wall-clock budget. Such a wait is never counted in frames or host time (a fast host burns through those in
/// milliseconds) and never replaced by a fixed sleep (a busy machine outlasts any).
/// </summary>
internal static class Eventually
{
    /// <summary>How long a wait may take before it gives up: long enough for a machine whose every core is busy.</summary>
    public static readonly TimeSpan DefaultBudget = TimeSpan.FromSeconds(60);

    /// <summary>The pause between two checks when the caller gives no pause of its own.</summary>
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(20);

    /// <summary>
    /// Reads until <paramref name="accept"/> takes the value or the budget has passed, and returns the last value read
    /// either way, so the assertion that follows shows what was seen.
    /// </summary>
    /// <param name="pause">What to do between two reads (for a game host: step frames for a moment); a short delay when null.</param>
    public static async Task<T> ReadUntilAsync<T>(Func<Task<T>> read, Func<T, bool> accept, TimeSpan? budget = null, Func<Task>? pause = null)
    {
        ArgumentNullException.ThrowIfNull(read);
        ArgumentNullException.ThrowIfNull(accept);
        var limit = budget ?? DefaultBudget;
        var started = Stopwatch.GetTimestamp();
        while (true)
        {
            var value = await read();
            if (accept(value) || Stopwatch.GetElapsedTime(started) >= limit)
            {
                return value;
            }
            await (pause is null ? Task.Delay(PollInterval) : pause());
        }
    }

    /// <summary>Checks until the condition holds; throws a <see cref="TimeoutException"/> naming it once the budget has passed.</summary>
    public static Task HoldsAsync(Func<bool> condition, TimeSpan? budget = null, Func<Task>? pause = null, [CallerArgumentExpression(nameof(condition))] string? conditionText = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return HoldsAsync(() => Task.FromResult(condition()), budget, pause, conditionText);
    }

    /// <inheritdoc cref="HoldsAsync(Func{bool}, TimeSpan?, Func{Task}?, string?)"/>
    public static async Task HoldsAsync(Func<Task<bool>> condition, TimeSpan? budget = null, Func<Task>? pause = null, [CallerArgumentExpression(nameof(condition))] string? conditionText = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var limit = budget ?? DefaultBudget;
        if (!await ReadUntilAsync(condition, held => held, limit, pause))
        {
            throw new TimeoutException($"the condition '{conditionText}' did not hold within {limit.TotalSeconds:0.##} s of wall-clock time");
        }
    }

    /// <summary>The synchronous form of <see cref="HoldsAsync(Func{bool}, TimeSpan?, Func{Task}?, string?)"/>, for a test thread with nothing else to do.</summary>
    public static void Holds(Func<bool> condition, TimeSpan? budget = null, [CallerArgumentExpression(nameof(condition))] string? conditionText = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var limit = budget ?? DefaultBudget;
        var started = Stopwatch.GetTimestamp();
        while (!condition())
        {
            if (Stopwatch.GetElapsedTime(started) >= limit)
            {
                throw new TimeoutException($"the condition '{conditionText}' did not hold within {limit.TotalSeconds:0.##} s of wall-clock time");
            }
            Thread.Sleep(PollInterval);
        }
    }
}
