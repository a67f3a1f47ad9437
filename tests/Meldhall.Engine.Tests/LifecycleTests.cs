/*
 * Pins down when components are woken, enabled, started, updated, disabled and destroyed as
 * elements are activated, moved and removed. Probe components log their callbacks to a CallLog,
 * and the tests compare the exact order after changing the tree and running frames. Activation
 * changes and moves call back immediately, while Start and the updates need a frame, and
 * destroying something live takes effect when the frame ends. Small private components act from
 * inside callbacks, to cover changes made in the middle of a frame, and others own routines to
 * show what stops them.
 */
using System.Collections;

namespace Meldhall.Engine.Tests;

public class LifecycleTests
{
    private static string[] Seq(params string[] calls) => calls;

    [Fact]
    public void Awake_runs_once_and_OnEnable_OnDisable_pair_up_across_activations()
    {
        var (host, root) = TestScene.Create();
        var calls = new CallLog();
        var e = new Element("E", root);
        e.SetActive(false);
        e.Add<Probe>(calls);
        Assert.Empty(calls.Entries); // an inactive element wakes nothing

        // First activation gives Awake and OnEnable; later ones give OnEnable alone. Start is
        // still missing after three switches and comes only with the frame below.
        e.SetActive(true);
        e.SetActive(false);
        e.SetActive(false); // no change, no call
        e.SetActive(true);
        host.RunFrames(1);
        e.SetActive(false);

        Assert.Equal(Seq("Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable"), calls.Of("E"));
    }

    [Fact]
    public void Start_waits_until_the_component_is_active_and_enabled_and_runs_once()
    {
        var (host, root) = TestScene.Create();
        var calls = new CallLog();
        var e = new Element("E", root);
        var p = e.Add<Probe>(calls);
        // Adding the probe to a live element already ran Awake and OnEnable, so disabling gives
        // OnDisable at once. No frame ran in between, which is why Start is still owed.
        p.Enabled = false;
        host.RunFrames(2);
        Assert.Equal(Seq("Awake", "OnEnable", "OnDisable"), calls.Of("E"));

        e.SetActive(false);
        p.Enabled = true;  // enabled while its element is inactive: still nothing
        host.RunFrames(2);
        Assert.Equal(Seq("Awake", "OnEnable", "OnDisable"), calls.Of("E"));

        e.SetActive(true);
        host.RunFrames(2);
        // Off and on again between two frames gives one OnDisable and one OnEnable. The next frame
        // goes straight to Update, since Start has been used up.
        e.SetActive(false);
        e.SetActive(true);
        host.RunFrames(1);
        // FixedUpdate is left out so that the expected order does not depend on how many fixed
        // steps fall into these frames.
        Assert.Equal(Seq("Awake", "OnEnable", "OnDisable", "OnEnable",
            "Start", "Update", "LateUpdate", "Update", "LateUpdate",
            "OnDisable", "OnEnable", "Update", "LateUpdate"), calls.Of("E").Where(c => c != "FixedUpdate"));
    }

    [Fact]
    public void Children_of_an_inactive_parent_wake_with_it_and_an_inactive_child_stays_asleep()
    {
        var (host, root) = TestScene.Create();
        var calls = new CallLog();
        var parent = new Element("P", root);
        parent.SetActive(false);
        var child = new Element("C", parent);
        var sleeper = new Element("S", parent);
        sleeper.SetActive(false);
        parent.Add<Probe>(calls);
        child.Add<Probe>(calls);
        sleeper.Add<Probe>(calls);
        host.RunFrames(1);
        Assert.Empty(calls.Entries);
        // A child's own flag is separate from its effective state: it stays on while the parent
        // holds the child inactive.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        // Waking runs from parent to child, and a parent's Awake and OnEnable both come before its
        // child's. S stays out because its own flag is off.
        parent.SetActive(true);
        Assert.Equal(Seq("P:Awake", "P:OnEnable", "C:Awake", "C:OnEnable"), calls.Entries);

        calls.Clear();
        parent.SetActive(false);
        Assert.Equal(Seq("P:OnDisable", "C:OnDisable"), calls.Entries);

        calls.Clear();
        Element.Destroy(parent);
        host.RunFrames(1);
        // Only what was awoken hears of its destruction; nothing is disabled twice.
        Assert.Equal(Seq("P:OnDestroy", "C:OnDestroy"), calls.Entries);
        // The sleeper is destroyed along with the tree even though it got no callback.
        Assert.True(sleeper.IsDestroyed);
    }

    [Fact]
    public void Moving_an_element_under_an_inactive_parent_disables_it_and_back_enables_it()
    {
        var (_, root) = TestScene.Create();
        var calls = new CallLog();
        var hidden = new Element("Hidden", root);
        hidden.SetActive(false);
        var e = new Element("E", root);
        e.Add<Probe>(calls);

        // Each move changes the effective state at once, without a frame: off under Hidden, on
        // under root, off when detached. Awake is not repeated on the way back.
        e.SetParent(hidden);
        e.SetParent(root);
        e.SetParent(null); // detached: no longer live

        Assert.Equal(Seq("Awake", "OnEnable", "OnDisable", "OnEnable", "OnDisable"), calls.Of("E"));
        Assert.False(e.ActiveInHierarchy);
    }

    [Fact]
    public void A_detached_tree_is_not_live_until_it_joins_a_scene()
    {
        using var host = new HeadlessHost();
        var calls = new CallLog();
        var e = new Element("E");
        // The child's probe is added before the parent's, yet the parent wakes first below: the
        // order follows the tree, not the order of adding.
        new Element("Child", e).Add<Probe>(calls);
        e.Add<Probe>(calls);
        Assert.Empty(calls.Entries);
        Assert.False(e.ActiveInHierarchy);

        host.Scenes.Active.AddRoot(e);
        Assert.Equal(Seq("E:Awake", "E:OnEnable", "Child:Awake", "Child:OnEnable"), calls.Entries);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_the_rest_of_the_frame_still_sees_the_element()
    {
        var (host, root) = TestScene.Create();
        var calls = new CallLog();
        var doomed = new Element("D", root);
        // The killer sits on the root, which updates before its child, so the destruction is asked
        // for before D has had its Update in that frame.
        var killer = root.AddComponent<Killer>();
        killer.Target = doomed;
        killer.Calls = calls;
        doomed.Add<Probe>(calls);
        // Drops the Awake and OnEnable that adding the probe logged, so the sequence below starts
        // with the first frame.
        calls.Clear();

        // The second frame shows that nothing more reaches D after OnDestroy.
        host.RunFrames(2);

        Assert.Equal(Seq("D:Start", "killer:destroy", "D:Update", "D:LateUpdate", "D:OnDisable", "D:OnDestroy"),
            calls.Entries.Where(c => !c.EndsWith("FixedUpdate")));
        Assert.True(doomed.IsDestroyed);
        Assert.Null(root.FindChild("D"));
    }

    private sealed class Killer : Component
    {
        public Element? Target;
        public CallLog Calls = new();
        protected internal override void Update()
        {
            // Frame counts start at 1, so this acts in the first frame only. In the second the
            // target is already destroyed and the check below would fail.
            if (Host!.FrameCount != 1) return;
            Element.Destroy(Target);
            Calls.Add("killer:destroy");
            Assert.False(Target!.IsDestroyed);
            // Until the frame ends the element also keeps its place in the tree.
            Assert.Same(Element, Target.Parent);
        }
    }

    [Fact]
    public void Destroying_a_component_removes_only_it_and_a_detached_element_goes_at_once()
    {
        var (host, root) = TestScene.Create();
        var calls = new CallLog();
        var a = root.Add<Probe>(calls, "a");
        root.Add<Probe>(calls, "b");
        Element.Destroy(a);
        Assert.Same(a, root.GetComponent<Probe>()); // still there until the frame ends
        host.RunFrames(1);
        // Destroy was called before any frame, and the component still gets one complete frame,
        // Start included, before OnDisable and OnDestroy.
        Assert.Equal(Seq("Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnDestroy"), calls.Of("a").Where(c => c != "FixedUpdate"));
        host.RunFrames(1);
        Assert.Equal("OnDestroy", calls.Of("a").Last());
        Assert.Single(root.Components);
        Assert.Equal("b", root.GetComponent<Probe>()!.Label);

        // An element outside any scene has no frame end to wait for, so it is destroyed inside the
        // call.
        var loose = new Element("Loose");
        loose.Add<Probe>(calls, "loose");
        Element.Destroy(loose);
        Assert.True(loose.IsDestroyed);
        Assert.Empty(calls.Of("loose")); // it never woke, so it hears nothing
    }

    private sealed class RoutineOwner : Component
    {
        public int Ticks;
        /// <summary>
        /// Ticks counts how often the routine was resumed. It never ends by itself, so only the
        /// host can stop it.
        /// </summary>
        public IEnumerator Tick() { while (true) { Ticks++; yield return null; } }
    }

    [Fact]
    public void Routines_stop_when_their_element_goes_inactive_and_do_not_come_back()
    {
        var (host, root) = TestScene.Create();
        var e = new Element("E", root);
        var owner = e.AddComponent<RoutineOwner>();
        owner.StartRoutine(owner.Tick());
        host.RunFrames(3);
        // StartRoutine runs the first step itself, so three frames give 1 + 3 = 4.
        Assert.Equal(4, owner.Ticks);

        root.SetActive(false); // the parent, not the element itself
        host.RunFrames(2);
        root.SetActive(true);
        host.RunFrames(2);
        // Two frames inactive and two active again leave the count at 4: the routine was dropped,
        // not paused.
        Assert.Equal(4, owner.Ticks);
        Assert.Equal(0, host.RunningRoutines);
    }

    [Fact]
    public void Routines_keep_running_on_a_disabled_component_and_stop_when_it_is_destroyed()
    {
        var (host, root) = TestScene.Create();
        var owner = root.AddComponent<RoutineOwner>();
        owner.StartRoutine(owner.Tick());
        owner.Enabled = false;
        host.RunFrames(2);
        // One step at the start and one in each of two frames make 3, so disabling the component
        // does not hold the routine back.
        Assert.Equal(3, owner.Ticks);

        Element.Destroy(owner);
        host.RunFrames(2);
        Assert.Equal(4, owner.Ticks); // the frame it was destroyed in still ran
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_element()
    {
        var (host, root) = TestScene.Create();
        var e = new Element("Off", root);
        var owner = e.AddComponent<RoutineOwner>();
        e.SetActive(false);
        using (host.Enter())
            Assert.Null(owner.StartRoutine(owner.Tick()));
        // A start that is accepted would already have made this 1; a refused one does not run even
        // the first step.
        Assert.Equal(0, owner.Ticks);
        Assert.True(host.LogMemory.Contains("Routine not started: Off is not active", LogLevel.Warning));
    }

    private sealed class Adder : Probe
    {
        protected internal override void Awake()
        {
            Record("Awake");
            // Calls and Label are set before the component is added, because on an active element
            // it wakes inside this call and logs straight away.
            Element.AddComponent(new Probe { Calls = Calls, Label = "added" });
        }
    }

    [Fact]
    public void A_component_added_during_Awake_wakes_at_once_and_starts_with_the_next_updates()
    {
        var (host, root) = TestScene.Create();
        var calls = new CallLog();
        root.Add<Adder>(calls, "adder");
        host.RunFrames(1);
        // The added component wakes completely inside the adder's Awake, so its OnEnable precedes
        // the adder's. In the frame both Starts come before either Update.
        Assert.Equal(Seq("adder:Awake", "added:Awake", "added:OnEnable", "adder:OnEnable",
            "adder:Start", "added:Start", "adder:Update", "added:Update"),
            calls.Entries.Where(c => !c.EndsWith("LateUpdate") && !c.EndsWith("FixedUpdate")));
    }

    private sealed class Hider : Component
    {
        public Element? Target;
        /// <summary>
        /// Waits for the second frame so that the target has one full frame behind it and its Start
        /// is no longer pending.
        /// </summary>
        protected internal override void Update() { if (Host!.FrameCount == 2) Target!.SetActive(false); }
    }

    [Fact]
    public void An_element_hidden_earlier_in_the_frame_gets_no_more_calls_in_it()
    {
        var (host, root) = TestScene.Create();
        var calls = new CallLog();
        var target = new Element("T", root);
        root.AddComponent<Hider>().Target = target; // the root updates before its child
        target.Add<Probe>(calls);
        host.RunFrames(3);
        // The single Update and LateUpdate come from frame 1. In frame 2 the target is hidden
        // before its turn, which leaves only OnDisable, and frame 3 adds nothing.
        Assert.Equal(Seq("Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable"), calls.Of("T").Where(c => c != "FixedUpdate"));
    }
}
