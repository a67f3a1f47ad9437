/*
 * Tests how a host swaps scenes: by name, asynchronously, and with elements that outlive the swap.
 * Setup registers a builder for "Menu" and one for "Game", whose probes write their lifecycle
 * calls to a shared CallLog under "menu" and "game". A load requested between frames happens at
 * once, while one requested during a frame, or an asynchronous one, takes effect at the end of a
 * frame. The order of the logged calls shows when the old scene was torn down and the new one
 * built.
 */
using System.Collections;

namespace Meldhall.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// A separate type, so that a search by type finds the component on Hand and not the plain
    /// Probe on Table.
    /// </summary>
    private sealed class Marker : Probe { }

    private static (HeadlessHost Host, CallLog Calls) Setup()
    {
        var host = new HeadlessHost();
        var calls = new CallLog();
        // The builder is kept and run on each load of that name, so reloading gives new elements.
        host.Scenes.Register("Menu", s => s.CreateRoot("MenuRoot").Add<Probe>(calls, "menu"));
        host.Scenes.Register("Game", s =>
        {
            var table = s.CreateRoot("Table");
            table.Add<Probe>(calls, "game");
            // Hand is a child and not a root, so finding its Marker means searching below the
            // roots.
            new Element("Hand", table).AddComponent<Marker>();
        });
        return (host, calls);
    }

    [Fact]
    public void Loading_by_name_between_frames_builds_the_scene_at_once()
    {
        var (host, calls) = Setup();
        Scene? loaded = null;
        // Subscribed before the load, because between frames the event is raised inside LoadScene.
        host.Scenes.SceneLoaded += s => loaded = s;
        host.Scenes.LoadScene("Menu");

        Assert.Equal("Menu", host.Scenes.Active.Name);
        Assert.Same(host.Scenes.Active, loaded);
        Assert.Equal(new[] { "MenuRoot" }, host.Scenes.Active.Roots.Select(r => r.Name));
        // Start is missing because it waits for the first frame, and none has run yet.
        Assert.Equal(new[] { "Awake", "OnEnable" }, calls.Of("menu"));
    }

    private sealed class SceneSwitcher : Component
    {
        public string Target = "";
        public long SwitchAt;
        protected internal override void Update()
        {
            // Called in the middle of a frame, so the host has to put the switch off until the
            // frame ends.
            if (Host!.FrameCount == SwitchAt) Host.Scenes.LoadScene(Target);
        }
    }

    [Fact]
    public void Loading_during_a_frame_switches_at_its_end_and_keeps_what_was_marked_to_stay()
    {
        var (host, calls) = Setup();
        host.Scenes.LoadScene("Menu");
        var keeper = host.Scenes.Active.CreateRoot("Session");
        var keeperChild = new Element("Sound", keeper);
        keeperChild.Add<Probe>(calls, "kept");
        host.Scenes.DontDestroyOnLoad(keeperChild); // a child keeps its whole tree
        // Roots[0] is MenuRoot, which was created before Session. The switcher is torn down with
        // the menu by its own request.
        host.Scenes.Active.Roots[0].AddComponent(new SceneSwitcher { Target = "Game", SwitchAt = 2 });

        host.RunFrames(3);

        Assert.Equal("Game", host.Scenes.Active.Name);
        // FixedUpdate is left out so that the lists hold only lifetime calls and those made once a
        // frame.
        var menu = calls.Of("menu").Where(c => c != "FixedUpdate").ToList();
        // The menu's frame 2 finishes (its LateUpdate runs) before it is torn down.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, menu);
        // Game was built at the end of frame 2, so frame 3 is the only one it has run.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, calls.Of("game").Where(c => c != "FixedUpdate"));
        Assert.DoesNotContain("OnDestroy", calls.Of("kept"));
        Assert.Equal(3, calls.Of("kept").Count(c => c == "Update"));
        Assert.False(keeper.IsDestroyed);
        Assert.Contains(keeper, host.Roots);
        // Only the child was passed to DontDestroyOnLoad, yet its root has moved to the persistent
        // scene.
        Assert.Same(host.Scenes.Persistent, keeper.Scene);
        Assert.NotNull(host.FindObjectOfType<Marker>());
    }

    [Fact]
    public void Loading_asynchronously_reports_progress_and_switches_only_when_allowed()
    {
        var (host, calls) = Setup();
        host.Scenes.LoadScene("Menu");
        var op = host.Scenes.LoadSceneAsync("Game", loadingFrames: 3);
        // Set before any frame runs; otherwise the switch would follow as soon as loading was
        // done.
        op.AllowSceneActivation = false;
        var completed = 0;
        op.Completed += _ => completed++;

        var progress = new List<float> { op.Progress };
        // Loading takes three frames at 0.3 each. The two extra frames show progress held at 0.9
        // while activation is not allowed.
        for (var i = 0; i < 5; i++)
        {
            host.RunFrames(1);
            progress.Add(op.Progress);
        }
        Assert.Equal(new[] { 0f, 0.3f, 0.6f, 0.9f, 0.9f, 0.9f }, progress, new ToleranceComparer(1e-5f));
        Assert.False(op.IsDone);
        Assert.Equal("Menu", host.Scenes.Active.Name);

        op.AllowSceneActivation = true;
        // One frame is enough, as loading had finished and only the permission was missing.
        host.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.False(op.Failed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal("Game", host.Scenes.Active.Name);
        Assert.Equal("OnDestroy", calls.Of("menu").Last());
    }

    private sealed class Loader : Component
    {
        public List<string> Seen = new();
        public IEnumerator Load()
        {
            var op = Host!.Scenes.LoadSceneAsync("Game", 2);
            yield return op;
            // Host is read again after the switch, so this works only if the component's element
            // was kept; otherwise it would have gone with Menu.
            Seen.Add($"{Host!.FrameCount}:{Host.Scenes.Active.Name}");
        }
    }

    [Fact]
    public void A_routine_can_wait_for_an_async_load_and_survive_it_when_kept()
    {
        var (host, _) = Setup();
        host.Scenes.LoadScene("Menu");
        var loaderRoot = host.Scenes.Active.CreateRoot("Loader");
        // Has to come before the switch at the end of frame 3, or the routine would be torn down
        // together with the menu.
        host.Scenes.DontDestroyOnLoad(loaderRoot);
        var loader = loaderRoot.AddComponent<Loader>();
        loader.StartRoutine(loader.Load());
        host.RunFrames(5);
        // Frames 1 and 2 load, frame 3 switches at its end, frame 4 resumes the routine.
        Assert.Equal(new[] { "4:Game" }, loader.Seen);
    }

    [Fact]
    public void An_unknown_scene_name_is_logged_and_nothing_changes()
    {
        var (host, _) = Setup();
        host.Scenes.LoadScene("Menu");
        SceneLoadOperation op;
        // The host is made current for both calls, and the errors are then looked for in that
        // host's log.
        using (host.Enter())
        {
            host.Scenes.LoadScene("Lobby");
            op = host.Scenes.LoadSceneAsync("Shop");
        }
        host.RunFrames(3);

        Assert.Equal("Menu", host.Scenes.Active.Name);
        // A failed load still counts as done, so a caller must look at Failed to tell it from a
        // successful one.
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.True(host.LogMemory.Contains("Scene 'Lobby' couldn't be loaded because it has not been registered", LogLevel.Error));
        Assert.True(host.LogMemory.Contains("Scene 'Shop' couldn't be loaded because it has not been registered", LogLevel.Error));
    }

    [Fact]
    public void Reloading_the_same_scene_builds_a_fresh_copy()
    {
        var (host, calls) = Setup();
        host.Scenes.LoadScene("Game");
        var first = host.Scenes.Active.Roots[0];
        host.Scenes.LoadScene("Game");
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, host.Scenes.Active.Roots[0]);
        // The old copy is disabled and destroyed before the new one awakes, so the two do not
        // exist side by side.
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnDestroy", "Awake", "OnEnable" }, calls.Of("game"));
        Assert.Single(host.Scenes.FindObjectsOfType<Marker>());
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) <= tolerance;
        /// <summary>
        /// Two floats within the tolerance count as equal although their bits differ, and equal
        /// values must share a hash code; a constant ensures that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
