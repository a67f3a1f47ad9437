/*
 * Shows that PerHost keeps one object of a type for each host: Get makes it on first use in the
 * current host, and Set with null forgets it there. The same objects are reachable through a
 * host's State without entering it. A second test races eight threads for the first use.
 */
namespace Meldhall.Engine.Tests;

/// <summary>The per-host holder behind the game's statics.</summary>
public class PerHostTests
{
    private sealed class Tally { public int Count; }

    [Fact]
    public void Each_host_has_its_own_object_and_a_nested_host_leaves_the_outer_ones_alone()
    {
        var a = new HeadlessHost();
        var b = new HeadlessHost();
        Tally ofA, ofB;
        using (a.Enter())
        {
            ofA = PerHost.Get<Tally>();
            ofA.Count = 3;
            using (b.Enter())
            {
                ofB = PerHost.Get<Tally>();
                // A fresh Tally made for b, not the one holding 3 under a.
                Assert.Equal(0, ofB.Count);
            }
            Assert.Same(ofA, PerHost.Get<Tally>());
        }

        Assert.NotSame(ofA, ofB);
        // Peek returns null for a forgotten object instead of making a new one, so it can prove
        // absence.
        Assert.Same(ofA, a.State.Peek<Tally>());
        // Forgetting one host's object leaves the other's.
        using (a.Enter()) PerHost.Set<Tally>(null);
        Assert.Null(a.State.Peek<Tally>());
        Assert.Same(ofB, b.State.Peek<Tally>());
    }

    [Fact]
    public void Threads_racing_for_the_first_use_get_one_object()
    {
        var host = new HeadlessHost();
        var made = 0;
        var seen = new Tally[8];
        using var start = new Barrier(seen.Length);
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            // The factory counts its own runs atomically, since a faulty holder could run it on
            // several threads at once.
            seen[i] = host.State.Get(() => { Interlocked.Increment(ref made); return new Tally(); });
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(1, made);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }
}
