/*
 * Checks the main-thread queue alone, without booting the engine: Install returns a context, Post
 * queues an action from whichever thread calls it, and Pump runs what is queued on the calling
 * thread.
 */
using Engine;

namespace Engine.Tests;

public class MainThreadTests
{
    [Fact]
    public void WorkerPostRunsOnMainThreadAtNextPump()
    {
        var context = MainThread.Install();
        int ranOn = -1;
        var worker = new Thread(() => MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        worker.Join();
        Assert.Equal(-1, ranOn);
        // Pump returns how many actions it ran.
        Assert.Equal(1, context.Pump());
        Assert.Equal(context.ThreadId, ranOn);
    }

    [Fact]
    public void PostDuringPumpWaitsForNextPump()
    {
        var context = MainThread.Install();
        var order = new List<int>();
        // The inner action is posted while the pump is running and must not join that same pass.
        MainThread.Post(() => { order.Add(1); MainThread.Post(() => order.Add(2)); });
        context.Pump();
        Assert.Equal([1], order);
        context.Pump();
        Assert.Equal([1, 2], order);
    }
}
