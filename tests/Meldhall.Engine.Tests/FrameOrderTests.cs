/*
 * Pins down the order in which an engine frame does its work, by advancing a headless host and
 * comparing what was recorded with exact lists. Probe components write their callbacks to a shared
 * CallLog, and an entry such as "2:p:invoke" carries the frame number, the label and the phase.
 * Each test sets up its elements or queued work first, then advances the host, then checks; queued
 * work stays waiting until a frame runs. The same approach covers fixed steps, exceptions, work
 * from other threads, awaited continuations and the clocks.
 */
using System.Collections;
using System.Numerics;

namespace Meldhall.Engine.Tests;

public class FrameOrderTests
{
    /// <summary>
    /// In its first Update it starts a routine and a delayed call; the delayed call destroys the element,
    /// so the second frame shows every phase once.
    /// </summary>
    private sealed class PhaseProbe : Probe, IPointerClickHandler
    {
        protected internal override void Update()
        {
            Record("Update");
            // Later Updates only record, so the routine and the delayed call are started once.
            if (Host!.FrameCount != 1) return;
            StartRoutine(Body());
            // The delay equals the test's frame time of 0.02 s, so the call falls due in frame 2,
            // the same frame in which the routine resumes.
            Invoke(nameof(Delayed), 0.02f);
        }

        private IEnumerator Body()
        {
            // Nothing is recorded before this yield, so the routine's first entry belongs to frame
            // 2, after that frame's Update.
            yield return null;
            Record("routine");
            yield return WaitEndOfFrame.Instance;
            Record("endOfFrame");
        }

        private void Delayed()
        {
            Record("invoke");
            // Destruction takes effect at the end of the frame: LateUpdate and endOfFrame are
            // still logged after this call, and only then OnDisable and OnDestroy.
            Element.Destroy(Element);
        }

        public void OnPointerClick(PointerEventData e) => Record("click");
    }

    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        var (host, root) = TestScene.Create();
        host.FrameTime = 0.02f; // exactly one fixed step a frame
        var calls = new CallLog();
        var target = root.Box("Target", 0, 0, 100, 100);
        target.AddComponent<HitBox>();
        target.AddComponent(new PhaseProbe { Calls = calls, Label = "p", WithFrame = true });

        host.RunFrames(1);
        host.Input.Tap(target);
        // The text is built when the work runs, so its prefix of 2 shows that the frame count
        // advances before posted work is run.
        host.Post(() => calls.Add($"{host.FrameCount}:p:posted"));
        // Runs frames 2 and 3. The expected list has nothing for frame 3, because the probe is
        // gone by then.
        host.RunFrames(2);

        Assert.Equal(new[]
        {
            "0:p:Awake", "0:p:OnEnable",
            "1:p:Start", "1:p:FixedUpdate", "1:p:Update", "1:p:LateUpdate",
            "2:p:posted", "2:p:click", "2:p:FixedUpdate", "2:p:Update", "2:p:routine", "2:p:invoke",
            "2:p:LateUpdate", "2:p:endOfFrame", "2:p:OnDisable", "2:p:OnDestroy",
        }, calls.Entries);
        Assert.True(target.IsDestroyed);
        Assert.Empty(root.Children);
    }

    [Fact]
    public void Updates_follow_tree_order_and_every_Start_comes_before_any_Update()
    {
        using var host = new HeadlessHost();
        var calls = new CallLog();
        var a = host.Scenes.Active.CreateRoot("A");
        var b = host.Scenes.Active.CreateRoot("B");
        var a1 = new Element("A1", a);
        var a2 = new Element("A2", a);
        a.Add<Probe>(calls, "A.first");
        a.Add<Probe>(calls, "A.second");
        a2.Add<Probe>(calls, "A2");
        a1.Add<Probe>(calls, "A1");
        b.Add<Probe>(calls, "B");
        a2.SiblingIndex = 0;   // A2 now draws (and updates) before A1
        b.SiblingIndex = 0;    // and root B before root A
        // Drops what was logged during setup, so only the frame's own callbacks are compared.
        calls.Clear();

        host.RunFrames(1);

        var starts = calls.Entries.Where(e => e.EndsWith(":Start")).Select(e => e[..^6]);
        // The colon keeps FixedUpdate and LateUpdate out of the match; cutting seven characters
        // removes ":Update" and leaves the label.
        var updates = calls.Entries.Where(e => e.EndsWith(":Update")).Select(e => e[..^7]);
        var order = new[] { "B", "A.first", "A.second", "A2", "A1" };
        Assert.Equal(order, starts);
        Assert.Equal(order, updates);
        Assert.True(calls.Entries.ToList().FindLastIndex(e => e.EndsWith(":Start")) <
                    calls.Entries.ToList().FindIndex(e => e.EndsWith(":Update")));
    }

    [Theory]
    [InlineData(0.02f, 1, 50)]       // one fixed step a frame
    [InlineData(1f / 60, 1, 50)]     // some frames have none
    [InlineData(0.05f, 1, 50)]       // some frames have two or three
    [InlineData(0.02f, 0, 0)]        // a paused game takes no fixed steps
    public void Fixed_steps_follow_game_time_in_steps_of_twenty_milliseconds(float frameTime, float timeScale, int expectedInOneSecond)
    {
        var (host, root) = TestScene.Create();
        host.FrameTime = frameTime;
        host.TimeScale = timeScale;
        var calls = new CallLog();
        root.Add<Probe>(calls);

        // One second's worth of frames: 50, 60 or 20. At 0.05 s a frame holds two and a half steps
        // on average, so 20 frames still give 50.
        var frames = (int)Math.Round(1 / frameTime);
        host.RunFrames(frames);

        Assert.Equal(expectedInOneSecond, calls.Of("Root").Count(c => c == "FixedUpdate"));
        // Update runs in every frame even at time scale zero, where no fixed step does.
        Assert.Equal(frames, calls.Of("Root").Count(c => c == "Update"));
    }

    private sealed class Thrower : Probe
    {
        protected internal override void Update()
        {
            Record("Update");
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_failing_Update_is_logged_and_the_rest_of_the_frame_still_runs()
    {
        var (host, root) = TestScene.Create();
        var calls = new CallLog();
        // The thrower sits on the parent, so it fails before the good probe's turn in the same
        // frame.
        root.Add<Thrower>(calls, "bad");
        new Element("After", root).Add<Probe>(calls, "good");
        calls.Clear();

        host.RunFrames(2);

        // Fixed steps are filtered out because how many fall in a frame depends on the frame time.
        Assert.Equal(new[] { "Start", "Update", "LateUpdate", "Update", "LateUpdate" }, calls.Of("good").Where(c => c != "FixedUpdate"));
        // One error per frame: a component that threw is still updated in the next frame.
        Assert.Equal(2, host.LogMemory.Messages(LogLevel.Error).Count(m => m.Contains("Thrower.Update") && m.Contains("boom")));
    }

    [Fact]
    public async Task Work_posted_from_another_thread_runs_on_the_loop_at_the_start_of_the_next_frame()
    {
        using var host = new HeadlessHost();
        long? ranInFrame = null;
        Host? current = null;
        await Task.Run(() => host.Post(() => { ranInFrame = host.FrameCount; current = Host.Current; }));

        // The await above guarantees that the work is already queued, so null here means it waits
        // for a frame and does not run inside Post.
        Assert.Null(ranInFrame);
        host.RunFrames(1);

        Assert.Equal(1, ranInFrame);
        Assert.Same(host, current);
    }

    [Fact]
    public void Work_posted_for_a_later_frame_waits_for_it_and_what_it_posts_waits_for_the_next()
    {
        using var host = new HeadlessHost();
        var ran = new List<string>();
        // The delay counts frames beyond the next one: from frame 0, a delay of 2 runs in frame 3
        // and a delay of 0 in frame 1.
        host.PostAfterFrames(2, () =>
        {
            ran.Add($"{host.FrameCount}:later");
            // Queued during frame 3 with no delay, this runs in frame 4, so work that keeps
            // queuing more cannot hold up a frame.
            host.PostAfterFrames(0, () => ran.Add($"{host.FrameCount}:from later"));
        });
        host.PostAfterFrames(0, () => ran.Add($"{host.FrameCount}:next"));
        // Queued last but expected first: plain posts run ahead of the frame-delayed ones due in
        // the same frame.
        host.Post(() => ran.Add($"{host.FrameCount}:posted"));

        host.RunFrames(5);

        Assert.Equal(["1:posted", "1:next", "3:later", "4:from later"], ran);
    }

    [Fact]
    public void Awaited_continuations_come_back_to_the_game_loop()
    {
        using var host = new HeadlessHost();
        var seen = new List<(bool InFrame, Host? Current, int Thread)>();
        var loopThread = Environment.CurrentManagedThreadId;
        Task? task = null;
        // Body starts inside a frame, so its awaits capture the loop's context. It returns at its
        // first await, which sets task before RunFrames ends.
        host.Post(() => task = Body());
        host.RunFrames(1);

        Assert.True(host.RunUntilCompleted(task!, limitSeconds: 10));
        Assert.Equal(2, seen.Count);
        Assert.All(seen, s => Assert.True(s.InFrame));
        Assert.All(seen, s => Assert.Same(host, s.Current));
        Assert.All(seen, s => Assert.Equal(loopThread, s.Thread));

        async Task Body()
        {
            await Task.Delay(5);
            seen.Add((host.InFrame, Host.Current, Environment.CurrentManagedThreadId));
            // The awaited work runs on a pool thread, so the matching thread id recorded next
            // shows a real return to the loop.
            await Task.Run(() => Thread.Sleep(1));
            seen.Add((host.InFrame, Host.Current, Environment.CurrentManagedThreadId));
        }
    }

    [Fact]
    public void Game_time_stops_at_time_scale_zero_and_one_stalled_frame_is_capped()
    {
        using var host = new HeadlessHost();
        // Time is static and reads the host that is entered, so the host stays entered for the
        // whole test.
        using var _ = host.Enter();

        host.Step(0.1f);
        Assert.Equal(0.1, Time.Now, 6);
        Assert.Equal(0.1f, Time.DeltaTime, 6);

        host.Step(5f); // a stall must not throw the game seconds ahead
        // The 5 s step adds only a third of a second of game time.
        Assert.Equal(0.1 + 1.0 / 3, Time.Now, 5);

        Time.TimeScale = 0;
        host.Step(0.5f);
        Assert.Equal(0.1 + 1.0 / 3, Time.Now, 5);
        Assert.Equal(0f, Time.DeltaTime);
        // Real time is neither capped nor scaled: 0.1 + 5 + 0.5 = 5.6 s, and UtcNow moves by the
        // same amount from its fixed start.
        Assert.Equal(5.6, Time.RealNow, 5);
        Assert.Equal(5.6, (Time.UtcNow - new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc)).TotalSeconds, 3);
        Assert.Equal(3, Time.FrameCount);
    }
}
