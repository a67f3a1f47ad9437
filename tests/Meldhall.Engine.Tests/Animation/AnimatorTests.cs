/*
 * Drives an animator, a state machine that plays clips on an element, in a headless host at 0.1 s
 * a frame, and checks what happens in which frame. Most tests take their card from Setup, whose
 * two logs tie events to frames: Receiver.Calls is filled by clip events and the entered list by
 * StateEntered. Triggers and booleans are set between calls to RunFrames and act in the next frame
 * that runs. Expected strings such as "7:halfway" start with the frame count, so changing
 * FrameTime, a clip's length or the frames run shifts them.
 */
using System.Numerics;
using Meldhall.Engine.Animation;

namespace Meldhall.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Receives animation events the way a card's view would.</summary>
    private sealed class Receiver : Component
    {
        /// <summary>
        /// Entries are "frame:event" in the order the events fired, so one comparison checks
        /// timing, order and count together.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Nothing calls these handlers directly: a clip's Event gives the method's name as a
        /// string, and the animator finds it on the element. Renaming one means renaming it in the
        /// clip too, or the event ends in a "no receiver" warning.
        /// </summary>
        private void OnFlipHalfway() => Calls.Add($"{Host?.FrameCount}:halfway");
        private void OnFlipDone() => Calls.Add($"{Host?.FrameCount}:done");
        private void OnPulse() => Calls.Add($"{Host?.FrameCount}:pulse");
    }

    /// <summary>
    /// Idle, a one-second "Flip" entered by the trigger "flip" and left when it ends, and a "Raised"
    /// state held while the boolean "selected" is on; "reset" from any state goes back to Idle.
    /// </summary>
    private static (HeadlessHost Host, Animator Animator, Receiver Receiver, List<string> Entered) Setup()
    {
        var (host, root) = TestScene.Create();
        host.FrameTime = 0.1f;
        var card = new Element("Card", root);
        var receiver = card.AddComponent<Receiver>();
        var animator = new Animator();
        // The curve is handed its element as an argument instead of capturing the card, so the
        // same clip can turn a clone without touching the template. The second event sits exactly
        // on the clip's end and must still fire before the exit transition leaves the state.
        var flip = new AnimationClip("Flip", 1)
            .Tween(0, 180, (e, v) => e.Rotation = v)
            .Event(0.5f, "OnFlipHalfway")
            .Event(1f, "OnFlipDone");
        var raise = new AnimationClip("Raise", 0.2f).Tween(0, 50, (e, v) => e.AnchoredPosition = new Vector2(0, v));
        // The first state added is the one the animator starts in, so Idle has to come before the
        // others.
        animator.AddState("Idle");
        animator.AddState("Flip", flip);
        animator.AddState("Raised", raise);
        animator.AddTransition("Idle", "Flip", triggers: new[] { "flip" });
        // With no trigger or boolean, this transition waits for the clip to run out: the end is
        // reached in one frame and the state is left in the next.
        animator.AddTransition("Flip", "Idle", exitTime: true);
        animator.AddTransition("Idle", "Raised", bools: new[] { ("selected", true) });
        animator.AddTransition("Raised", "Idle", bools: new[] { ("selected", false) });
        // A null source stands for any state.
        animator.AddTransition(null, "Idle", triggers: new[] { "reset" });
        var entered = new List<string>();
        // Subscribed before the animator joins the card, because joining an active element enters
        // Idle at once, in frame 0; a later subscription would miss "0:Idle".
        animator.StateEntered += s => entered.Add($"{host.FrameCount}:{s}");
        card.AddComponent(animator);
        return (host, animator, receiver, entered);
    }

    [Fact]
    public void It_starts_in_its_default_state_when_enabled()
    {
        var (_, animator, _, entered) = Setup();
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(new[] { "0:Idle" }, entered);
    }

    [Fact]
    public void A_trigger_plays_the_clip_its_events_fire_once_each_and_the_exit_returns_to_idle()
    {
        var (host, animator, receiver, entered) = Setup();
        host.RunFrames(2);
        animator.SetTrigger("flip");
        host.RunFrames(1);
        Assert.True(animator.IsInState("Flip"));
        Assert.False(animator.IsTriggerSet("flip")); // used up by the transition
        // Runs on to frame 15, two past the return to Idle, so an event fired twice or a second
        // flip would show in the logs. The entry frame already advances the clip by 0.1 s, which
        // is why 0.5 s falls in frame 3 + 4 = 7.
        host.RunFrames(12);

        // Entered in frame 3; 0.1 s a frame: half way in frame 7, the end in frame 12, out in frame 13.
        Assert.Equal(new[] { "7:halfway", "12:done" }, receiver.Calls);
        Assert.Equal(new[] { "0:Idle", "3:Flip", "13:Idle" }, entered);
        Assert.True(animator.IsInState("Idle"));
    }

    [Fact]
    public void Clip_curves_set_the_element_from_the_clip_time()
    {
        var (host, animator, receiver, _) = Setup();
        var card = receiver.Element;
        animator.SetTrigger("flip");
        host.RunFrames(3);
        Assert.Equal(54, card.Rotation, 3); // 0.3 s of a 1 s turn to 180
        // By now Flip has long been left for Idle, which has no clip, so the rotation stays where
        // the last curve put it.
        host.RunFrames(20);
        Assert.Equal(180, card.Rotation, 3); // held at the end, not past it
    }

    [Fact]
    public void A_boolean_holds_a_state_for_as_long_as_it_is_on()
    {
        var (host, animator, receiver, entered) = Setup();
        animator.SetBool("selected", true);
        host.RunFrames(5);
        Assert.True(animator.IsInState("Raised"));
        // The 0.2 s clip is over after two of the five frames; the state holds its last value
        // because its way out depends on the boolean and not on the clip's end.
        Assert.Equal(50, receiver.Element.AnchoredPosition.Y, 3);
        Assert.True(animator.GetBool("selected"));

        animator.SetBool("selected", false);
        host.RunFrames(1);
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(new[] { "0:Idle", "1:Raised", "6:Idle" }, entered);
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_can_use_it_unless_it_is_reset()
    {
        var (host, animator, _, entered) = Setup();
        animator.SetBool("selected", true);
        host.RunFrames(1);
        animator.SetTrigger("flip"); // no way from Raised to Flip: it stays set
        host.RunFrames(3);
        Assert.True(animator.IsTriggerSet("flip"));
        Assert.True(animator.IsInState("Raised"));

        animator.SetBool("selected", false);
        host.RunFrames(2); // back to Idle, and then the waiting trigger flips
        // Leaving Raised and entering Flip take a frame each, 5 and 6, although the trigger was
        // already set in frame 5: the animator makes one transition a frame.
        Assert.Equal(new[] { "0:Idle", "1:Raised", "5:Idle", "6:Flip" }, entered);

        // Flip has just begun and its exit is nearly a second away, so being in Idle one frame
        // later can come from the any-state transition alone.
        animator.SetTrigger("reset"); // from any state
        host.RunFrames(1);
        Assert.True(animator.IsInState("Idle"));

        // No frame runs between setting and resetting. Had the trigger survived, Flip would start
        // in the next frame and still be playing after three.
        animator.SetTrigger("flip");
        animator.ResetTrigger("flip");
        host.RunFrames(3);
        Assert.True(animator.IsInState("Idle"));
    }

    [Fact]
    public void A_looping_clip_fires_its_event_every_loop()
    {
        var (host, root) = TestScene.Create();
        host.FrameTime = 0.1f;
        var receiver = root.AddComponent<Receiver>();
        var animator = new Animator();
        animator.AddState("Glow", new AnimationClip("Glow", 0.5f, loop: true).Event(0.25f, "OnPulse"));
        root.AddComponent(animator);
        host.RunFrames(15); // 1.5 s: three loops

        // The event time 0.25 s falls between frames and fires in the first frame to pass it: 0.3
        // s is frame 3. Later loops put it at 0.75 s and 1.25 s, hence frames 8 and 13.
        Assert.Equal(new[] { "3:pulse", "8:pulse", "13:pulse" }, receiver.Calls);
        // Progress is counted within the current loop; measured from the start it would be 3 after
        // 1.5 s.
        Assert.InRange(animator.NormalizedTime, 0, 1);
    }

    [Fact]
    public void Play_jumps_to_a_state_and_an_unknown_state_or_receiver_is_warned_about()
    {
        var (host, root) = TestScene.Create();
        host.FrameTime = 0.1f;
        var animator = new Animator();
        animator.AddState("Idle");
        animator.AddState("Shout", new AnimationClip("Shout", 0.3f).Event(0.1f, "OnNobodyListens"));
        root.AddComponent(animator);

        // An unknown name leaves the current state alone and logs a warning, which is looked up in
        // the host's log below.
        using (host.Enter()) animator.Play("Dance");
        Assert.True(animator.IsInState("Idle"));
        animator.Play("Shout");
        // Two frames make 0.2 s: past the event at 0.1 s, yet still inside the 0.3 s clip.
        host.RunFrames(2);

        Assert.True(animator.IsInState("Shout"));
        Assert.True(host.LogMemory.Contains("Animator Root: no state Dance", LogLevel.Warning));
        Assert.True(host.LogMemory.Contains("Animation event OnNobodyListens of Shout has no receiver on Root", LogLevel.Warning));
    }

    [Fact]
    public void A_cloned_animator_keeps_its_own_triggers_and_state()
    {
        var (host, animator, receiver, _) = Setup();
        var template = receiver.Element;
        var copy = Element.Instantiate(template, template.Parent);
        var copyAnimator = copy.GetComponent<Animator>()!;

        // The trigger goes to the copy alone, so the template's animator staying in Idle shows
        // that the two share no trigger set or current state.
        copyAnimator.SetTrigger("flip");
        host.RunFrames(3);

        Assert.True(copyAnimator.IsInState("Flip"));
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(0, template.Rotation);
        Assert.NotEqual(0, copy.Rotation);
    }
}
