using Ostrel.Cloud.Embedded;

namespace Ostrel.Cloud.Tests.Embedded;

/// <summary>
/// A counted call waiting for a lock held by one that waits on the network: the waiter does not count, and whoever
/// ends its wait counts it before it resumes, so a host on frame time never sees a gap between the two.
/// </summary>
public sealed class CountedLockTests
{
    [Theory]
    [InlineData("the holder lets go")]
    [InlineData("the waiter is cancelled")]
    public void Waiter_CountsNotWhileItWaits_AndAgainAsItsWaitEnds(string end)
    {
        var activity = new CloudActivity();
        var gate = new CountedLock(activity);
        using var cancel = new CancellationTokenSource();
        Assert.True(gate.EnterAsync(CancellationToken.None, counted: false).IsCompletedSuccessfully);

        // The waiting call counted as it came; it stops while it waits.
        activity.Enter();
        var waiting = gate.EnterAsync(cancel.Token);
        Assert.False(waiting.IsCompleted);
        Assert.Equal(0, activity.Count);

        if (end == "the holder lets go") gate.Exit();
        else cancel.Cancel();
        // Counted from the moment its wait ends, before it has run on.
        Assert.Equal(1, activity.Count);
        Assert.True(((IAsyncResult)waiting).AsyncWaitHandle.WaitOne(CloudFixture.Bound));
        Assert.Equal(end == "the holder lets go" ? TaskStatus.RanToCompletion : TaskStatus.Canceled, waiting.Status);
        Assert.Equal(1, activity.Count);

        // The lock is free once its holder lets go (the waiter that took it over, or still the first holder).
        gate.Exit();
        Assert.True(gate.EnterAsync(CancellationToken.None, counted: false).IsCompletedSuccessfully);
    }
}
