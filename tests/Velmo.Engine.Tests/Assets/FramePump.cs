using System.Runtime.CompilerServices;
using Velmo.Engine.Hosting;
using Velmo.Engine.Tests.Core;

namespace Velmo.Engine.Tests.Assets;

/// <summary>
/// Runs frames until a task started on the frame loop has finished or a condition holds, sleeping a millisecond
/// between frames so work on other threads (file reads, decoding) can catch up. The wait fails only once its frames
/// are stepped and its wall-clock budget has passed (see <see cref="RunBudget"/>), so a busy machine cannot end it early.
/// </summary>
internal static class FramePump
{
    public const int DefaultMaxFrames = 2_000;

    public static T Complete<T>(GameEngine engine, Task<T> task, int maxFrames = DefaultMaxFrames, TimeSpan? wallClockBudget = null)
    {
        Until(engine, () => task.IsCompleted, maxFrames, wallClockBudget, "the task finished");
        return task.GetAwaiter().GetResult();
    }

    public static void Until(GameEngine engine, Func<bool> condition, int maxFrames = DefaultMaxFrames, TimeSpan? wallClockBudget = null, [CallerArgumentExpression(nameof(condition))] string? conditionText = null)
    {
        var budget = new RunBudget(maxFrames, wallClockBudget ?? HeadlessHost.DefaultWallClockBudget);
        for (long stepped = 0; !condition(); stepped++)
        {
            Assert.False(budget.IsSpent(stepped), $"'{conditionText}' did not hold {budget.Describe(stepped, TestScene.Frame)}");
            engine.Step();
            if (!condition())
            {
                Thread.Sleep(RunBudget.PaceInterval);
            }
        }
    }
}
