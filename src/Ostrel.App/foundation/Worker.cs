using Ostrel.Platform.Core;

namespace Ostrel.App.Foundation;

/// <summary>
/// One blocking cloud call on a thread of its own. The Routine that started it polls <see cref="done"/> once per
/// frame from the next frame on, so that however fast the work, its end is seen a frame after the start at the
/// earliest; its end wakes the engine's host (<see cref="Engine.Wake"/>), so that the frame that sees it need not
/// wait for its deadline. A failure is kept for that Routine to report on the main thread instead of taking the
/// process down.
/// </summary>
internal sealed class Worker
{
    private volatile bool _done;
    private readonly ManualResetEventSlim _finished = new(false);

    private Worker() { }

    /// <summary>Set once the work has ended, however it ended.</summary>
    public bool done => _done;

    /// <summary>What the work threw, or null.</summary>
    public Exception? error { get; private set; }

    /// <summary>Starts the work on a new thread; with <paramref name="after"/> it first waits for that worker to end,
    /// so updates of one kind are applied in the order they arrived. Returns once the thread runs.</summary>
    public static Worker Start(Engine engine, Action work, Worker? after = null)
    {
        var w = new Worker();
        using var running = new ManualResetEventSlim(false);
        var thread = new Thread(() =>
        {
            running.Set();
            try
            {
                after?._finished.Wait();
                work();
            }
            catch (Exception e)
            {
                w.error = e;
            }
            finally
            {
                w._done = true;
                w._finished.Set();
                engine.Wake();
            }
        })
        { IsBackground = true, Name = "cloud worker" };
        thread.Start();
        // Back only once the thread runs: whoever counts the work its flow set off (a host on a manual clock)
        // then never finds a worker that has been started but is not running yet.
        running.Wait();
        return w;
    }
}
