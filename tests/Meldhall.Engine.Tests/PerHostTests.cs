/*
 * Covers state and services kept separately for each host. PerHost is the static way in and uses
 * the current host, while host.State reaches the same objects without entering. The tests check
 * that hosts do not share objects, that racing threads create just one, that a thread with no host
 * is refused, and that disposing a host clears what it held.
 */
namespace Meldhall.Engine.Tests;

/// <summary>The per-host holder behind the game's statics.</summary>
public class PerHostTests
{
    private sealed class Tally { public int Count; }

    [Fact]
    public void Each_host_has_its_own_object_and_a_nested_host_leaves_the_outer_ones_alone()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        Tally ofA, ofB;
        using (a.Enter())
        {
            ofA = PerHost.Get<Tally>();
            ofA.Count = 3;
            using (b.Enter())
            {
                ofB = PerHost.Get<Tally>();
                // The first Get in a host creates its object, so this one starts at 0 and not at
                // the 3 set in the outer host.
                Assert.Equal(0, ofB.Count);
            }
            Assert.Same(ofA, PerHost.Get<Tally>());
        }

        Assert.NotSame(ofA, ofB);
        // Peek looks without creating, which is what lets the null check further down mean
        // "forgotten"; Get would make a new object there.
        Assert.Same(ofA, a.State.Peek<Tally>());
        // Forgetting one host's object leaves the other's.
        using (a.Enter()) PerHost.Set<Tally>(null);
        Assert.Null(a.State.Peek<Tally>());
        Assert.Same(ofB, b.State.Peek<Tally>());
    }

    [Fact]
    public void Threads_racing_for_the_first_use_get_one_object()
    {
        using var host = new HeadlessHost();
        var made = 0;
        var seen = new Tally[8];
        // Holds all eight threads until the last one is ready, so that their first calls to Get
        // come as close together as possible.
        using var start = new Barrier(seen.Length);
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            // The counter is interlocked because the factory itself could run on several threads
            // if Get let it. Each thread writes only its own slot, and the joins come before the
            // slots are read.
            seen[i] = host.State.Get(() => { Interlocked.Increment(ref made); return new Tally(); });
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(1, made);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void A_thread_without_a_host_is_refused_the_state_and_the_random_numbers_of_every_game()
    {
        using var host = new HeadlessHost();
        using (host.Enter()) PerHost.Get<Tally>().Count = 4;
        var refused = new List<Exception?>();
        // A fresh thread carries no host, whatever the test runner's thread does.
        var thread = new Thread(() =>
        {
            // Record.Exception catches the failure on this thread, where an unhandled exception
            // would end the test process.
            refused.Add(Record.Exception(() => PerHost.Get<Tally>()));
            refused.Add(Record.Exception(() => PerHost.Peek<Tally>()));
            refused.Add(Record.Exception(() => PerHost.Set<Tally>(null)));
            refused.Add(Record.Exception(() => GameRandom.Range(0, 10)));
        });
        thread.Start();
        thread.Join();

        // A call that did not throw leaves a null in the list, which IsType rejects as well.
        Assert.All(refused, e => Assert.Equal(PerHost.NoHostMessage, Assert.IsType<InvalidOperationException>(e).Message));
        // Nothing reached the game meanwhile.
        Assert.Equal(4, host.State.Peek<Tally>()!.Count);
    }

    private sealed class Resource : IDisposable
    {
        /// <summary>
        /// A count rather than a flag, so that a second disposal is noticed.
        /// </summary>
        public int Disposed;
        public void Dispose() => Disposed++;
    }

    private interface IResource;

    private sealed class Registered : IResource, IDisposable
    {
        public int Disposed;
        public void Dispose() => Disposed++;
    }

    [Fact]
    public void A_disposed_host_forgets_its_state_and_disposes_its_services_once_each()
    {
        using var host = new HeadlessHost();
        var shared = new Registered();
        var own = new Resource();
        using (host.Enter()) PerHost.Get<Tally>().Count = 5;
        host.Services.Set<IResource>(shared);
        // The same object is now registered under two types, the interface and its class, and must
        // still be disposed only once.
        host.Services.Set(shared);
        host.Services.Set(own);
        using var other = new HeadlessHost();
        using (other.Enter()) PerHost.Get<Tally>().Count = 2;

        host.Dispose();
        host.Dispose();

        Assert.True(host.IsDisposed);
        Assert.Null(host.State.Peek<Tally>());
        Assert.False(host.Services.TryGet<Resource>(out _));
        Assert.Equal(1, shared.Disposed);
        Assert.Equal(1, own.Disposed);
        // Another host's state is its own.
        Assert.Equal(2, other.State.Peek<Tally>()!.Count);
        // A disposed host can still be entered, but it starts with a new object: 0, not the 5 from
        // before.
        using (host.Enter()) Assert.Equal(0, PerHost.Get<Tally>().Count);
    }
}
