using Velmo.Common;

namespace Velmo.Game.Tests.Common;

public sealed class SaveQueueTests
{
    // On the pool there is no context to post continuations to, so each save starts as soon as the one before ends.
    [Fact]
    public Task Saves_go_out_one_after_another_and_Sent_ends_once_the_last_one_asked_for_is_answered_even_after_a_failure() => Task.Run(async () =>
    {
        var queue = new SaveQueue();
        Assert.True(queue.Sent.IsCompletedSuccessfully);

        var first = new TaskCompletionSource<int>();
        var second = new TaskCompletionSource<int>();
        var started = new List<int>();
        var a = queue.Enqueue(() => { started.Add(1); return first.Task; });
        var b = queue.Enqueue(() => { started.Add(2); return second.Task; });
        var sent = queue.Sent;

        Assert.Equal([1], started);
        first.SetException(new HttpRequestException("refused"));
        await Assert.ThrowsAsync<HttpRequestException>(() => a);
        Assert.Equal([1, 2], started);
        Assert.False(sent.IsCompleted);

        second.SetResult(7);
        Assert.Equal(7, await b);
        await sent;
        Assert.True(sent.IsCompletedSuccessfully);
    });
}
