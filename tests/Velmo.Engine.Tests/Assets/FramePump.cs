using Velmo.Engine.Tests.Core;

namespace Velmo.Engine.Tests.Assets;

/// <summary>Runs frames until a task started on the frame loop has finished.</summary>
internal static class FramePump
{
    public static T Complete<T>(GameEngine engine, Task<T> task, int maxFrames = 2_000)
    {
        for (var i = 0; i < maxFrames && !task.IsCompleted; i++)
        {
            engine.Step();
            if (!task.IsCompleted)
            {
                Thread.Sleep(1);
            }
        }
        Assert.True(task.IsCompleted, "the task did not finish within the frame budget");
        return task.GetAwaiter().GetResult();
    }
}
