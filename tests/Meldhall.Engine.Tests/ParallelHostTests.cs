/*
 * Checks that the static facades for time, log and random numbers follow whichever host is
 * current, even with two hosts running at once. Run drives one host for 200 frames on its own
 * thread while a Clocked component records what it sees, and the results of both are then
 * compared. The remaining tests cover how Enter scopes nest and what happens when no host is
 * current.
 */
namespace Meldhall.Engine.Tests;

public class ParallelHostTests
{
    /// <summary>Writes the current host's time to the current log every frame, through the static facades.</summary>
    private sealed class Clocked : Component
    {
        public string Tag = "";
        public readonly List<(double Now, float Delta, long Frame)> Seen = new();
        protected internal override void Update()
        {
            Seen.Add((Time.Now, Time.DeltaTime, Time.FrameCount));
            Log.Info($"{Tag} {Time.FrameCount}");
            // Takes a number from the same generator that Run draws from. Both hosts do this once
            // per frame, so their sequences stay comparable.
            _ = GameRandom.Range(0, 100);
        }
    }

    [Fact]
    public async Task Two_hosts_in_parallel_tasks_each_see_their_own_time_log_and_random_numbers()
    {
        using var bothReady = new Barrier(2);

        (HeadlessHost Host, Clocked Probe, List<int> Draws) Run(string tag, float frameTime)
        {
            var host = new HeadlessHost(seed: 42) { FrameTime = frameTime };
            var probe = host.Scenes.Active.CreateRoot(tag).AddComponent(new Clocked { Tag = tag });
            var draws = new List<int>();
            // Neither host starts its frames until both exist, so that the two runs overlap
            // instead of following one another.
            bothReady.SignalAndWait();
            for (var i = 0; i < 200; i++)
            {
                host.RunFrames(1);
                using (host.Enter()) draws.Add(GameRandom.Range(0, 1000));
                if (i % 10 == 0) Thread.Yield();
            }
            return (host, (Clocked)probe, draws);
        }

        // Each task blocks on the barrier until the other arrives; LongRunning asks for a thread
        // of its own rather than waiting for a free pool thread.
        var fast = Task.Factory.StartNew(() => Run("fast", 0.01f), TaskCreationOptions.LongRunning);
        var slow = Task.Factory.StartNew(() => Run("slow", 0.05f), TaskCreationOptions.LongRunning);
        var results = await Task.WhenAll(fast, slow);

        foreach (var (host, probe, _) in results)
        {
            var frameTime = host.FrameTime;
            Assert.Equal(200, probe.Seen.Count);
            for (var i = 0; i < probe.Seen.Count; i++)
            {
                Assert.Equal(i + 1, probe.Seen[i].Frame);
                Assert.Equal(frameTime, probe.Seen[i].Delta);
                // Time already includes the running frame: the third frame of the slow host has i
                // = 2, Frame 3 and Now 0.15. Four decimals leave room for float rounding.
                Assert.Equal((i + 1) * frameTime, probe.Seen[i].Now, 4);
            }
            var messages = host.LogMemory.Messages(LogLevel.Info).ToList();
            Assert.Equal(200, messages.Count);
            // Exactly one message per frame, each with the host's own tag, shows that no line went
            // to the other log.
            Assert.All(messages, m => Assert.StartsWith(probe.Tag + " ", m));
        }
        // Same seed and same calls: the same numbers, whatever the other host did meanwhile.
        Assert.Equal(results[0].Draws, results[1].Draws);
        Assert.Null(Host.Current);
    }

    [Fact]
    public void Entering_a_host_is_undone_when_the_scope_ends()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        using (a.Enter())
        {
            using (b.Enter()) Assert.Same(b, Host.Current);
            // Leaving the inner scope brings back the host that was current before it, not null.
            Assert.Same(a, Host.Current);
            b.RunFrames(1); // a frame of another host leaves this one current afterwards
            Assert.Same(a, Host.Current);
        }
        Assert.Null(Host.Current);
    }

    [Fact]
    public void Without_a_current_host_the_time_facade_says_so()
    {
        Assert.Null(Host.Current);
        Assert.Throws<InvalidOperationException>(() => Time.Now);
    }
}
