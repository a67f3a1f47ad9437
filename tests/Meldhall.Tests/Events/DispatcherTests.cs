/*
 * Checks that TBDispatcher takes work queued on any thread and runs it on the loop of the right
 * game. Entering a HeadlessHost makes it the current game for the calling code and for threads
 * started inside the scope, and TBDispatcher.Instance looks up the dispatcher of that game. Queued
 * actions and routines wait until RunFrames turns the loop, so the tests queue first, run frames
 * next and look at the results last.
 */
using System.Collections;
using Meldhall.Engine;
using TBUtilities;

namespace Meldhall.Tests.Events;

public class DispatcherTests
{


    [Fact]
    public void TheDispatcherLivesOnItsOwnElementThroughSceneChanges()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        host.Scenes.Register("Menu", s => s.CreateRoot("Canvas"));

        var dispatcher = TBDispatcher.Instance!;
        // The dispatcher already exists by now, so this call must not add a second one; the count
        // at the end would show it.
        TBDispatcher.Initialise();
        host.Scenes.LoadScene("Menu");

        Assert.Equal(TBDispatcher.ElementName, dispatcher.Element.Name);
        Assert.False(dispatcher.IsDestroyed);
        Assert.Same(dispatcher, TBDispatcher.Instance);
        Assert.Single(host.Scenes.FindObjectsOfType<TBDispatcher>());
    }

    [Fact]
    public void A_late_callback_from_an_earlier_host_leaves_the_current_dispatcher_alone()
    {
        using var earlier = new HeadlessHost();
        ExecutionContext carried;
        using (earlier.Enter())
        {
            _ = TBDispatcher.Instance;
            // A worker that an advertising callback started there carries that host along.
            carried = ExecutionContext.Capture()!;
        }

        using var current = new HeadlessHost();
        TBDispatcher mine;
        using (current.Enter()) mine = TBDispatcher.Instance!;
        // Runs under the captured context, so the lookup happens as if the earlier host were still
        // entered, although a newer one now has its own dispatcher.
        var late = new Thread(() => ExecutionContext.Run(carried, _ => TBDispatcher.Instance?.PerformActionOnMainThread(() => { }), null));
        late.Start();
        Assert.True(late.Join(TimeSpan.FromSeconds(10)));

        var ran = false;
        using (current.Enter())
        {
            // The late call must not have redirected the lookup, and work queued here must still
            // reach the current host's loop.
            Assert.Same(mine, TBDispatcher.Instance);
            TBDispatcher.Instance!.PerformActionOnMainThread(() => ran = true);
        }
        current.RunFrames(1);
        Assert.True(ran);
        Assert.Single(current.Scenes.FindObjectsOfType<TBDispatcher>());
    }

    [Fact]
    public void WorkQueuedFromSeveralThreadsRunsOnTheLoopInQueueOrder()
    {
        using var host = new HeadlessHost();
        TBDispatcher dispatcher;
        using (host.Enter()) dispatcher = TBDispatcher.Instance!;
        // RunFrames turns the loop on the thread that calls it, which is this test's own.
        var loopThread = Environment.CurrentManagedThreadId;
        // Needs no lock: the workers only queue, and the adds take place one after another during
        // RunFrames.
        var ran = new List<(int Worker, int Index, int Thread)>();

        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            // Off the loop, on a thread the game started (as an SDK's callback thread is): the
            // game's dispatcher must be found, not one of another game running beside it.
            var found = TBDispatcher.Instance;
            Assert.Same(dispatcher, found);
            for (var i = 0; i < 100; i++)
            {
                // A for loop shares one variable between its rounds. The actions run after the
                // loop has ended, so without this copy each would record 100.
                var index = i;
                found!.PerformActionOnMainThread(() => ran.Add((w, index, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        // Threads carry the game that started them along.
        using (host.Enter()) workers.ForEach(t => t.Start());
        // With the workers finished, all 400 actions are queued before the single frame below.
        workers.ForEach(t => t.Join());

        Assert.Empty(ran);
        host.RunFrames(1);

        Assert.Equal(400, ran.Count);
        Assert.All(ran, r => Assert.Equal(loopThread, r.Thread));
        // How the four workers interleave is up to the scheduler, so order is checked within each
        // worker only.
        for (var w = 0; w < 4; w++)
            Assert.Equal(Enumerable.Range(0, 100), ran.Where(r => r.Worker == w).Select(r => r.Index));
    }

    [Fact]
    public void AnActionThatQueuesAnotherHasItRunInTheSamePass()
    {
        using var host = new HeadlessHost();
        var frames = new List<long>();
        using (host.Enter())
        {
            var dispatcher = TBDispatcher.Instance!;
            dispatcher.PerformActionOnMainThread(() =>
            {
                frames.Add(Time.FrameCount);
                dispatcher.PerformActionOnMainThread(() => frames.Add(Time.FrameCount));
            });
        }

        // One frame only: had the inner action been put off to the next pass, the list would hold
        // a single entry.
        host.RunFrames(1);

        Assert.Equal(2, frames.Count);
        Assert.Equal(frames[0], frames[1]);
    }

    [Fact]
    public void AFailingActionIsLoggedAndTheRestStillRun()
    {
        using var host = new HeadlessHost();
        var ran = false;
        using (host.Enter())
        {
            var dispatcher = TBDispatcher.Instance!;
            dispatcher.PerformActionOnMainThread(() => throw new InvalidOperationException("boom"));
            // A null action between the failing one and the good one must not stop the pass
            // either.
            dispatcher.PerformActionOnMainThread(null);
            dispatcher.PerformActionOnMainThread(() => ran = true);
        }

        host.RunFrames(1);

        Assert.True(ran);
        Assert.True(host.LogMemory.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void AQueuedRoutineRunsFrameByFrameOnTheDispatcher()
    {
        using var host = new HeadlessHost();
        var steps = new List<long>();
        IEnumerator Body()
        {
            steps.Add(Time.FrameCount);
            yield return null;
            steps.Add(Time.FrameCount);
        }
        using (host.Enter()) TBDispatcher.Instance!.PerformRoutineOnMainThread(Body());

        host.RunFrames(3);

        Assert.Equal(2, steps.Count);
        // Yielding null hands control back until the next frame, so a first step in frame n puts
        // the second in n + 1. The frame in which the routine starts is left open.
        Assert.Equal(steps[0] + 1, steps[1]);
    }

    [Fact]
    public void ADispatcherOfAnEarlierHostIsReplacedInANewOne()
    {
        using var first = new HeadlessHost();
        TBDispatcher old;
        // The first host stays alive throughout, so it is entering the second one, not disposal of
        // the first, that must lead to a new dispatcher.
        using (first.Enter()) old = TBDispatcher.Instance!;

        using var second = new HeadlessHost();
        using var _ = second.Enter();
        var fresh = TBDispatcher.Instance!;

        Assert.NotSame(old, fresh);
        Assert.Same(second, fresh.Host);
    }
}
