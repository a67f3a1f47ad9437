/*
 * Pins down in which frame, and where in that frame, a routine goes on after each kind of wait.
 * Runner starts the routines and records marks as "frame:what", which the tests compare with the
 * exact expected order. StartRoutine runs the body at once up to its first wait. Within a frame
 * Update comes first, then the routines, then LateUpdate, then the routines waiting for the end of
 * the frame. Unless a test sets other lengths, a frame lasts 1/60 s.
 */
using System.Collections;

namespace Meldhall.Engine.Tests;

public class RoutineWaitTests
{
    /// <summary>Runs the routines it is handed and writes "frame:phase:what" for them and for its own LateUpdate.</summary>
    private sealed class Runner : Component
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// Off by default, so that tests which do not care about phases see only the marks of their
        /// routines.
        /// </summary>
        public bool MarkLate;
        /// <summary>
        /// FrameCount is 0 until the first frame runs, so marks made directly by StartRoutine in a
        /// new host begin with "0:".
        /// </summary>
        public void Mark(string what) => Seen.Add($"{Host!.FrameCount}:{what}");
        protected internal override void LateUpdate() { if (MarkLate) Mark("late"); }
    }

    private static (HeadlessHost Host, Runner Runner) Setup()
    {
        var (host, root) = TestScene.Create();
        return (host, root.AddComponent<Runner>());
    }

    /// <summary>The frame in which the routine got past its wait ("done" marked), or null.</summary>
    private static long? DoneFrame(Runner r) =>
        r.Seen.Where(s => s.EndsWith(":done")).Select(s => (long?)long.Parse(s.Split(':')[0])).FirstOrDefault();

    private static IEnumerator WaitThenMark(Runner r, object? wait)
    {
        yield return wait;
        r.Mark("done");
    }

    [Fact]
    public void Yield_null_resumes_in_the_next_frame_whenever_it_was_started()
    {
        var (host, r) = Setup();
        r.StartRoutine(WaitThenMark(r, null));        // between frames: resumes in frame 1
        host.RunFrames(3);
        Assert.Equal(new[] { "1:done" }, r.Seen);

        // Clearing the marks does not reset the host: it has run 3 frames, so the next one is
        // frame 4.
        r.Seen.Clear();
        host.Post(() => r.StartRoutine(WaitThenMark(r, null))); // inside frame 4: resumes in frame 5, not 4
        host.RunFrames(3);
        Assert.Equal(new[] { "5:done" }, r.Seen);
    }

    [Fact]
    public void Each_yield_null_waits_exactly_one_frame()
    {
        var (host, r) = Setup();
        r.StartRoutine(Count());
        host.RunFrames(5);
        Assert.Equal(new[] { "0:0", "1:1", "2:2", "3:3", "4:4", "5:5" }, r.Seen);

        IEnumerator Count()
        {
            // The loop has no end; the test simply stops running frames. The mark for 0 is made
            // inside StartRoutine, which is why five frames give six marks.
            for (var i = 0; ; i++)
            {
                r.Mark(i.ToString());
                yield return null;
            }
        }
    }

    [Fact]
    public void WaitSeconds_at_sixty_frames_a_second_ends_in_the_first_frame_at_or_past_the_time()
    {
        var (host, r) = Setup();
        host.RunFrames(1); // started at 1/60 s, so due at 61/60 s
        r.StartRoutine(WaitThenMark(r, new WaitSeconds(1)));
        host.RunFrames(59);
        // Frame 60 is at 60/60 s, still one frame short of the due time.
        Assert.Null(DoneFrame(r));
        host.RunFrames(1);
        Assert.Equal(61, DoneFrame(r));
    }

    [Theory]
    // frame times, seconds waited, the frame in which the wait ends
    [InlineData(new[] { 0.1f, 0.25f, 0.05f, 0.3f, 0.2f }, 0.5f, 4)]   // 0.1 0.35 0.4 0.7
    [InlineData(new[] { 0.25f, 0.25f, 0.25f }, 0.5f, 2)]              // lands exactly on the due time
    [InlineData(new[] { 0.01f, 0.01f, 0.9f, 0.05f }, 0.4f, 4)]        // the long frame counts as 1/3 s, not 0.9
    [InlineData(new[] { 0.01f, 0.01f, 0.01f }, 0f, 1)]                // no wait still takes a frame
    [InlineData(new[] { 0.4f, 0.4f, 0.4f }, 1f, 3)]                   // capped frames: 1/3 each
    public void WaitSeconds_with_uneven_frames_ends_in_the_first_frame_past_the_due_time(float[] frames, float seconds, int expected)
    {
        var (host, r) = Setup();
        r.StartRoutine(WaitThenMark(r, new WaitSeconds(seconds)));
        // Each Step is one frame of the given length. In the third row the time goes 0.01, 0.02,
        // then about 0.353 because 0.9 is cut to 1/3, then 0.403, which passes 0.4 in frame 4.
        // Without the cut the wait would end in frame 3.
        foreach (var dt in frames) host.Step(dt);
        Assert.Equal(expected, DoneFrame(r));
    }

    [Fact]
    public void Paused_game_time_holds_WaitSeconds_but_not_WaitRealSeconds()
    {
        var (host, r) = Setup();
        host.TimeScale = 0;
        r.StartRoutine(Game());
        r.StartRoutine(Real());
        host.RunFrames(120);
        Assert.Equal(new[] { "30:real" }, r.Seen); // 30 frames of 1/60 s is half a second

        host.TimeScale = 1;
        host.RunFrames(30);
        // The 120 paused frames added nothing to game time, so the half second is made up of
        // frames 121 to 150.
        Assert.Equal(new[] { "30:real", "150:game" }, r.Seen);

        IEnumerator Game() { yield return new WaitSeconds(0.5f); r.Mark("game"); }
        IEnumerator Real() { yield return new WaitRealSeconds(0.5f); r.Mark("real"); }
    }

    [Fact]
    public void WaitSeconds_follows_a_time_scale_of_two()
    {
        var (host, r) = Setup();
        // Each frame of 1/60 s now adds 1/30 s of game time, so one second takes 30 frames.
        host.TimeScale = 2;
        r.StartRoutine(WaitThenMark(r, new WaitSeconds(1)));
        host.RunFrames(30);
        Assert.Equal(30, DoneFrame(r));
    }

    private sealed class Raiser : Component
    {
        public Func<bool> RaiseWhen = () => false;
        public bool Flag;
        /// <summary>
        /// The flag is set and not cleared again, so it stays true after the one frame in which
        /// RaiseWhen holds.
        /// </summary>
        protected internal override void Update() { if (RaiseWhen()) Flag = true; }
    }

    [Fact]
    public void WaitUntil_ends_in_the_routines_phase_of_the_frame_whose_Update_made_it_true()
    {
        var (host, r) = Setup();
        var raiser = r.Element.AddComponent<Raiser>();
        raiser.RaiseWhen = () => host.FrameCount == 5;
        var checks = 0;
        // Counts how often the condition is asked. Frames 6 to 8 still run after the wait has
        // ended and must add nothing to the count.
        r.StartRoutine(WaitThenMark(r, new WaitUntil(() => { checks++; return raiser.Flag; })));
        host.RunFrames(8);
        Assert.Equal(5, DoneFrame(r));
        Assert.Equal(5, checks); // once a frame, from frame 1, not before the routine's first frame
    }

    [Fact]
    public void WaitUntil_already_true_still_waits_for_the_next_frame()
    {
        var (host, r) = Setup();
        r.StartRoutine(WaitThenMark(r, new WaitUntil(() => true)));
        // Even a condition that already holds does not let the routine go on inside StartRoutine.
        Assert.Empty(r.Seen);
        host.RunFrames(1);
        Assert.Equal(1, DoneFrame(r));
    }

    [Fact]
    public void WaitWhile_ends_when_its_condition_turns_false()
    {
        var (host, r) = Setup();
        // The condition is first false in frame 3, and the wait ends in that same frame.
        r.StartRoutine(WaitThenMark(r, new WaitWhile(() => host.FrameCount < 3)));
        host.RunFrames(5);
        Assert.Equal(3, DoneFrame(r));
    }

    [Fact]
    public void WaitEndOfFrame_goes_on_after_LateUpdate_of_the_same_frame()
    {
        var (host, r) = Setup();
        r.MarkLate = true;
        r.StartRoutine(Body());
        host.RunFrames(2);
        // Frame 2 shows both places: the wait on null ends before LateUpdate, and the end-of-frame
        // wait begun right after it ends behind LateUpdate, still in frame 2.
        Assert.Equal(new[] { "1:late", "1:end", "2:after null", "2:late", "2:end" }, r.Seen);

        IEnumerator Body()
        {
            yield return WaitEndOfFrame.Instance;    // started between frames: the end of frame 1
            r.Mark("end");
            yield return null;
            r.Mark("after null");
            // A new object has to behave just like the shared Instance used above.
            yield return new WaitEndOfFrame();
            r.Mark("end");
        }
    }

    [Fact]
    public void A_nested_enumerator_runs_inline_and_the_outer_goes_on_in_the_frame_it_ends()
    {
        var (host, r) = Setup();
        r.StartRoutine(Outer());
        host.RunFrames(4);
        // Inner makes its first mark while StartRoutine is still running, and its two yields take
        // it to frame 2. Its end costs no frame, so Outer goes on in frame 2 and only its own
        // yield moves it to frame 3.
        Assert.Equal(new[] { "0:outer", "0:inner", "1:inner", "2:inner", "2:outer again", "3:outer done" }, r.Seen);

        IEnumerator Outer()
        {
            r.Mark("outer");
            yield return Inner();
            r.Mark("outer again");
            yield return null;
            r.Mark("outer done");
        }

        IEnumerator Inner()
        {
            r.Mark("inner");
            yield return null;
            r.Mark("inner");
            yield return null;
            r.Mark("inner");
        }
    }

    [Fact]
    public void A_yielded_routine_is_waited_for_and_resumes_in_the_routines_phase()
    {
        var (host, r) = Setup();
        r.MarkLate = true;
        r.StartRoutine(Outer());
        host.RunFrames(5);

        // The inner routine was started after the outer one, so the outer sees it finished on the
        // routines pass of the next frame: never in the end-of-frame pass, never before it ended.
        Assert.Equal(new[]
        {
            "1:late", "2:late", "3:inner done", "3:late", "4:outer again", "4:late", "5:late",
        }, r.Seen);

        IEnumerator Outer()
        {
            // Inner is started from within Outer and runs to its first wait before Outer begins to
            // wait for it. Its three yields end in frame 3.
            yield return r.StartRoutine(Inner());
            r.Mark("outer again");
        }

        IEnumerator Inner()
        {
            yield return null;
            yield return null;
            yield return null;
            r.Mark("inner done");
        }
    }

    [Fact]
    public void Waiting_for_a_routine_that_started_earlier_goes_on_in_the_frame_it_ends()
    {
        var (host, r) = Setup();
        // The order of starting matters: inner comes first in the routines pass, so it has already
        // ended in frame 2 when the waiting routine is looked at. Started the other way round, the
        // waiting one would go on a frame later.
        var inner = r.StartRoutine(Inner())!;
        r.StartRoutine(WaitThenMark(r, inner));
        host.RunFrames(4);
        Assert.Equal(new[] { "2:inner done", "2:done" }, r.Seen);

        IEnumerator Inner()
        {
            yield return null;
            yield return null;
            r.Mark("inner done");
        }
    }

    [Fact]
    public void A_yielded_task_is_waited_for()
    {
        var (host, r) = Setup();
        var source = new TaskCompletionSource();
        r.StartRoutine(WaitThenMark(r, source.Task));
        host.RunFrames(3);
        Assert.Null(DoneFrame(r));
        // The task ends between frames 3 and 4, and the routine notices it in its pass of frame 4.
        source.SetResult();
        host.RunFrames(1);
        Assert.Equal(4, DoneFrame(r));
    }

    [Fact]
    public void A_routine_runs_at_once_up_to_its_first_wait()
    {
        var (_, r) = Setup();
        r.StartRoutine(Body());
        // No frame has been run, so both marks come from StartRoutine itself and "c" is not
        // reached.
        Assert.Equal(new[] { "0:a", "0:b" }, r.Seen);

        IEnumerator Body()
        {
            r.Mark("a");
            yield return Nothing(); // an empty nested enumerator does not wait
            r.Mark("b");
            yield return null;
            r.Mark("c");
        }

        IEnumerator Nothing() { yield break; }
    }

    [Fact]
    public void Stopping_a_routine_stops_it_and_a_failing_one_is_logged_and_dropped()
    {
        var (host, r) = Setup();
        var ticking = r.StartRoutine(Tick());
        // Throws in frame 1, after its single yield. Tick must go on undisturbed in frames 1 and
        // 2.
        r.StartRoutine(Fail());
        host.RunFrames(2);
        r.StopRoutine(ticking);
        host.RunFrames(2);

        Assert.Equal(new[] { "0:tick", "1:tick", "2:tick" }, r.Seen);
        // Both are gone by different ways: one was stopped, the other dropped when it threw.
        Assert.Equal(0, host.RunningRoutines);
        Assert.Single(host.LogMemory.Messages(LogLevel.Error), m => m.Contains("Routine on Root") && m.Contains("broken"));

        IEnumerator Tick() { while (true) { r.Mark("tick"); yield return null; } }
        IEnumerator Fail() { yield return null; throw new InvalidOperationException("broken"); }
    }

    [Fact]
    public void StopAllRoutines_stops_only_the_calling_components_routines()
    {
        var (host, r) = Setup();
        var other = r.Element.AddComponent<Runner>();
        r.StartRoutine(Forever(r));
        other.StartRoutine(Forever(other));
        r.StopAllRoutines();
        host.RunFrames(2);
        // The first mark was made by StartRoutine before the stop and is allowed; a second one
        // would mean the routine had survived.
        Assert.Empty(r.Seen.Skip(1));
        // One mark at the start and one in each of the two frames.
        Assert.Equal(3, other.Seen.Count);

        // The runner is passed in, so the same body can be started on either component and mark
        // into that component's list.
        static IEnumerator Forever(Runner who) { while (true) { who.Mark("x"); yield return null; } }
    }

    [Fact]
    public void One_wait_object_can_be_shared_by_routines_that_began_waiting_at_different_times()
    {
        var (host, r) = Setup();
        var halfSecond = new WaitSeconds(0.5f); // kept in a field and reused, as views do
        var halfReal = new WaitRealSeconds(0.5f);
        r.StartRoutine(Loop("a", halfSecond));
        r.StartRoutine(Loop("real a", halfReal));
        host.RunFrames(12); // 0.2 s later a second routine starts on the same objects
        r.StartRoutine(Loop("b", halfSecond));
        r.StartRoutine(Loop("real b", halfReal));
        host.RunFrames(60);

        // Loop a starts at frame 0 and is due every 30 frames; loop b starts at frame 12, so it is
        // due at 42 and 72. If the wait object itself held the due time, the start of b would
        // shift a.
        Assert.Equal(new[] { "30:a", "42:b", "60:a", "72:b" }, r.Seen.Where(s => !s.Contains("real")));
        // With time running at normal speed the real clock gives the same frames as game time. The
        // word "real" in the names is what separates the two lists.
        Assert.Equal(new[] { "30:real a", "42:real b", "60:real a", "72:real b" }, r.Seen.Where(s => s.Contains("real")));

        IEnumerator Loop(string name, object wait)
        {
            while (true)
            {
                yield return wait;
                r.Mark(name);
            }
        }
    }
}
