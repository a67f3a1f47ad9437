/*
 * Checks the calls that drive a headless host from a test: how many frames each one runs, when it
 * stops and what it returns. The limits are turned into frame counts at the default 60 frames a
 * second, so results are exact and do not depend on the machine's speed.
 */
namespace Meldhall.Engine.Tests;

public class HeadlessHostTests
{
    [Theory]
    [InlineData(1f / 60, 1.0, 60)]
    [InlineData(0.3f, 1.0, 4)]      // whole frames only: 1.2 s
    [InlineData(0.25f, 1.0, 4)]     // lands exactly
    public void RunSeconds_runs_whole_frames_until_the_game_time_has_passed(float frameTime, double seconds, int frames)
    {
        // With 0.3 s frames, three reach only 0.9 s, so a fourth runs; with 0.25 s frames, four
        // make exactly 1 s and no fifth follows.
        using var host = new HeadlessHost { FrameTime = frameTime };
        host.RunSeconds(seconds);
        Assert.Equal(frames, host.FrameCount);
    }

    [Fact]
    public void RunUntil_stops_in_the_frame_the_condition_holds_or_reports_the_limit()
    {
        using var host = new HeadlessHost();
        Assert.True(host.RunUntil(() => Time.FrameCount == 10));
        Assert.Equal(10, host.FrameCount);

        Assert.True(host.RunUntil(() => true)); // already true: no frame at all
        Assert.Equal(10, host.FrameCount);

        Assert.False(host.RunUntil(() => false, limitSeconds: 0.5));
        // Half a second is 30 frames, added to the 10 already run.
        Assert.Equal(40, host.FrameCount);
    }

    [Fact]
    public void RunUntil_on_a_paused_game_still_ends_at_its_limit()
    {
        using var host = new HeadlessHost { TimeScale = 0 };
        // The limit counts frame time, not game time, which stays at zero here and would never
        // reach it.
        Assert.False(host.RunUntil(() => false, limitSeconds: 1));
        Assert.Equal(60, host.FrameCount);
        Assert.Equal(0, host.GameTime);

        var never = new TaskCompletionSource().Task;
        Assert.False(host.RunUntilCompleted(never, limitSeconds: 0.5, realWait: false));
        Assert.Equal(90, host.FrameCount);
    }

    [Fact]
    public void RunUntilCompleted_runs_one_more_frame_so_what_awaited_the_task_has_run()
    {
        using var host = new HeadlessHost();
        var awaiterRan = false;
        var task = Task.Run(() => Thread.Sleep(20)); // ends off the loop, as a network reply does
        // The awaiter starts in frame 1 and suspends there; its continuation needs a later frame,
        // so returning as soon as the task ended would leave awaiterRan false.
        host.Post(() => _ = AwaitIt(task));
        host.RunFrames(1);
        Assert.True(host.RunUntilCompleted(task, limitSeconds: 10));
        Assert.True(awaiterRan);

        async Task AwaitIt(Task t)
        {
            await t; // comes back on the loop, in the frame after the task ended
            awaiterRan = true;
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_numbers()
    {
        using var a = new HeadlessHost(seed: 5);
        using var b = new HeadlessHost(seed: 5);
        // ToArray draws the numbers once; a lazy sequence would draw new ones each time the
        // assertions read it.
        var fromA = Enumerable.Range(0, 20).Select(_ => a.Random.Range(0, 52)).ToArray();
        var fromB = Enumerable.Range(0, 20).Select(_ => b.Random.Range(0, 52)).ToArray();
        Assert.Equal(fromA, fromB);
        // The upper bound of Range is exclusive, so 52 itself is not drawn.
        Assert.All(fromA, v => Assert.InRange(v, 0, 51));
        Assert.Equal(3, a.Random.Range(3, 3)); // an empty range gives its start
    }
}
