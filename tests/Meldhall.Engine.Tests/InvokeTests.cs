/*
 * Checks calls scheduled by method name with Invoke and InvokeRepeating: when they run, how they
 * are cancelled and what happens when they fail. Delays count in game time, and a call runs in the
 * first frame whose time reaches it, after that frame's updates. The tests therefore turn delays
 * into frame numbers, which Caller writes in front of each method name. Most go through Setup,
 * which gives a host with a chosen frame time and a Caller on the root.
 */
namespace Meldhall.Engine.Tests;

public class InvokeTests
{
    /// <summary>
    /// Deal and Tick are private and reached by name only. OnUpdate lets a test schedule or cancel
    /// from inside the Update phase, which comes before the delayed calls of the same frame.
    /// </summary>
    public sealed class Caller : Component
    {
        public readonly List<string> Calls = new();
        private void Deal() => Calls.Add($"{Host!.FrameCount}:Deal");
        private void Tick() => Calls.Add($"{Host!.FrameCount}:Tick");
        public Action? OnUpdate;
        protected internal override void Update() => OnUpdate?.Invoke();
    }

    private static (HeadlessHost Host, Caller Caller) Setup(float frameTime = 1f / 60)
    {
        var (host, root) = TestScene.Create();
        host.FrameTime = frameTime;
        return (host, root.AddComponent<Caller>());
    }

    [Fact]
    public void A_delayed_call_runs_once_in_the_first_frame_at_or_past_its_time()
    {
        var (host, c) = Setup();
        c.Invoke("Deal", 0.5f);
        Assert.True(c.IsInvoking("Deal"));
        Assert.True(c.IsInvoking());
        Assert.False(c.IsInvoking("Tick"));

        // 0.5 s at 60 frames a second is frame 30, so 29 frames must show nothing. The 31 after
        // that reach frame 60 and would reveal a second run.
        host.RunFrames(29);
        Assert.Empty(c.Calls);
        host.RunFrames(31);
        Assert.Equal(new[] { "30:Deal" }, c.Calls);
        Assert.False(c.IsInvoking("Deal"));
    }

    [Fact]
    public void A_zero_delay_from_Update_runs_in_the_same_frame()
    {
        var (host, c) = Setup();
        c.OnUpdate = () => { if (host.FrameCount == 2) c.Invoke("Deal", 0); };
        host.RunFrames(3);
        Assert.Equal(new[] { "2:Deal" }, c.Calls);
    }

    /// <summary>
    /// The ways a pending call can be dropped, directly or by losing its component. The last one
    /// needs the Caller on a child element, so that there is a parent to destroy.
    /// </summary>
    public static TheoryData<string, Action<Caller>> Cancellations => new()
    {
        { "by name", c => c.CancelInvoke("Deal") },
        { "all", c => c.CancelInvoke() },
        { "component destroyed", c => Element.Destroy(c) },
        { "element destroyed", c => Element.Destroy(c.Element) },
        { "parent destroyed", c => Element.Destroy(c.Element.Parent!) },
    };

    [Theory]
    [MemberData(nameof(Cancellations))]
    public void A_cancelled_or_orphaned_delayed_call_never_runs(string how, Action<Caller> cancel)
    {
        var (host, root) = TestScene.Create();
        var c = new Element("Child", root).AddComponent<Caller>();
        c.Invoke("Deal", 0.5f);
        c.InvokeRepeating("Tick", 0.1f, 0.1f);
        host.RunFrames(10);
        // This is after frame 10. Deal is due at frame 30, and the 60 frames that follow pass well
        // beyond that.
        cancel(c);
        host.RunFrames(60);

        Assert.DoesNotContain(c.Calls, s => s.EndsWith("Deal"));
        // Cancelling Deal by name leaves Tick running, so that case is left out. Destruction only
        // takes effect at the end of frame 11, so ticks up to that frame are allowed.
        if (how != "by name") Assert.DoesNotContain(c.Calls, s => s.EndsWith("Tick") && int.Parse(s.Split(':')[0]) > 11);
        Assert.False(c.IsInvoking("Deal"));
    }

    [Fact]
    public void Cancelling_earlier_in_the_same_frame_stops_a_call_due_in_that_frame()
    {
        var (host, c) = Setup();
        c.Invoke("Deal", 0.5f);
        // Frame 30 is the very frame the call is due in; its Update comes first, so the cancel
        // still wins.
        c.OnUpdate = () => { if (host.FrameCount == 30) c.CancelInvoke("Deal"); };
        host.RunFrames(40);
        Assert.Empty(c.Calls);
    }

    [Fact]
    public void Cancel_then_invoke_again_runs_only_the_new_call()
    {
        var (host, c) = Setup(0.05f);
        c.Invoke("Deal", 1);
        host.RunSeconds(0.5);
        c.CancelInvoke("Deal");
        // Asked at 0.5 s, so it is due at 1.5 s, which is frame 30 at 0.05 s a frame. The
        // cancelled call would have shown up at frame 20.
        c.Invoke("Deal", 1);
        Assert.True(c.IsInvoking("Deal"));
        host.RunSeconds(2);
        Assert.Equal(new[] { "30:Deal" }, c.Calls); // at 1.5 s, nothing at 1 s
    }

    [Fact]
    public void InvokeRepeating_runs_at_the_delay_and_then_every_interval_until_cancelled()
    {
        var (host, c) = Setup(0.05f);
        // Each due time builds on the one before, not on the frame that ran it. The fifth would be
        // at 1.1 s, past the second that is run.
        c.InvokeRepeating("Tick", 0.1f, 0.25f);
        host.RunSeconds(1);
        Assert.Equal(new[] { "2:Tick", "7:Tick", "12:Tick", "17:Tick" }, c.Calls); // 0.1 0.35 0.6 0.85
        Assert.True(c.IsInvoking("Tick"));

        c.CancelInvoke("Tick");
        Assert.False(c.IsInvoking("Tick"));
        host.RunSeconds(1);
        Assert.Equal(4, c.Calls.Count);
    }

    [Fact]
    public void Delayed_calls_follow_game_time()
    {
        var (host, c) = Setup();
        host.TimeScale = 0;
        c.Invoke("Deal", 0.1f);
        // The paused frames do not count towards the delay: after them the full 0.1 s is still
        // left, which is 6 frames.
        host.RunFrames(100);
        Assert.Empty(c.Calls);
        host.TimeScale = 1;
        host.RunFrames(6);
        Assert.Single(c.Calls);
    }

    [Fact]
    public void Delayed_calls_due_in_one_frame_run_by_due_time_then_by_order_asked()
    {
        var (host, root) = TestScene.Create();
        var order = new List<string>();
        var a = root.AddComponent(new Named { Tag = "a", Order = order });
        var b = root.AddComponent(new Named { Tag = "b", Order = order });
        var c = root.AddComponent(new Named { Tag = "c", Order = order });
        host.FrameTime = 0.5f; // one long frame makes them all due at once
        // Raised so that the long frame counts in full and is not cut to the usual cap.
        host.MaximumDeltaTime = 1;
        // Asked for first but due last, so "c" must end up last. The other two share a due time
        // and keep the order they were asked in.
        c.Invoke("Go", 0.3f);
        a.Invoke("Go", 0.2f);
        b.Invoke("Go", 0.2f);
        host.RunFrames(1);
        Assert.Equal(new[] { "a", "b", "c" }, order);
    }

    private sealed class Named : Component
    {
        public string Tag = "";
        public List<string> Order = new();
        public void Go() => Order.Add(Tag);
    }

    [Fact]
    public void Invoking_a_missing_method_warns_in_the_games_words_and_schedules_nothing()
    {
        var (host, c) = Setup();
        // The host is made current for the call, so that the warning ends up in the log checked
        // below.
        using (host.Enter()) c.Invoke("Shuffle", 0.1f);
        Assert.False(c.IsInvoking("Shuffle"));
        Assert.True(host.LogMemory.Contains("Trying to Invoke method: Caller.Shuffle couldn't be called.", LogLevel.Warning));
    }

    [Fact]
    public void A_failing_delayed_call_is_logged_and_others_still_run()
    {
        var (host, root) = TestScene.Create();
        var bad = root.AddComponent<Failing>();
        var c = root.AddComponent<Caller>();
        // Both calls are due in frame 1 and the failing one was asked for first, so Deal runs only
        // if the exception does not end the round.
        bad.Invoke("Boom", 0);
        c.Invoke("Deal", 0);
        host.RunFrames(1);
        Assert.Single(c.Calls);
        Assert.True(host.LogMemory.Contains("Invoke of Failing.Boom failed", LogLevel.Error));
    }

    private sealed class Failing : Component
    {
        public void Boom() => throw new InvalidOperationException("no cards");
    }
}
