using Meldhall.Engine;
using Meldhall.Tests.Services;
using TBController;
using TBModel;
using TBUtilities;
using TBView;

namespace Meldhall.Tests.Menu;

/// <summary>
/// The real "Menu" scene in a headless host, with fakes for the ads, the cloud and the links, and a
/// bare "Game" scene so that starting a match can be seen to load the table.
/// </summary>
internal sealed class MenuGame : IDisposable
{
    private readonly IDisposable scope;

    public MenuGame(Action<MemoryRemoteSettingsSource>? settings = null, bool firstRun = false, DateTime? utcStart = null,
        Action<Host>? services = null)
    {
        Host = new HeadlessHost(5, utcStart);
        scope = Host.Enter();
        settings?.Invoke(Settings);
        Host.Services.Set<IRemoteSettingsSource>(Settings);
        Host.Services.Set<IAdNetwork>(Ads);
        Host.Services.Set<ICloudFunctions>(Cloud);
        Host.Services.Set<ISignIn>(SignIn);
        Host.Services.Set<ITBExternalLinks>(Links);
        services?.Invoke(Host);
        if (!firstRun) TBPreferences.DisplayLogin = false;
        MenuScenes.Register(Host);
        Host.Scenes.Register(TBMenuController.GameSceneName, scene => scene.CreateRoot("Table"));
        Host.Scenes.LoadScene(MenuScenes.MenuSceneName);
        Host.RunFrames(2);
    }

    public HeadlessHost Host { get; }
    public MemoryRemoteSettingsSource Settings { get; } = new();
    public TBFakeAdNetwork Ads { get; } = new();
    public TBMemoryCloudFunctions Cloud { get; } = new();
    public TBSignInState SignIn { get; } = new();
    public RecordingLinks Links { get; } = new();
    public MemoryLogSink Log => Host.LogMemory;

    public MenuScene Scene => Host.FindObjectOfType<MenuScene>()!;
    public TBMenuController Menu => Scene.Controller;
    public string ActiveScene => Host.Scenes.Active.Name;

    /// <summary>Builds the menu again, as coming back from a table or starting the game anew does.</summary>
    public void Reload()
    {
        Host.Scenes.LoadScene(MenuScenes.MenuSceneName);
        Host.RunFrames(2);
    }

    /// <summary>Runs frames, with real time for worker threads in between, until the condition holds.</summary>
    public bool Pump(Func<bool> condition, double realSeconds = 10) => FramePump.Until(Host, condition, realSeconds);

    /// <summary>
    /// Taps the middle of <paramref name="element"/> through the host's input, as a player does, and
    /// runs the frame that delivers it: a control covered by another, or off screen, is not reached.
    /// </summary>
    public void Tap(Element element)
    {
        Assert.True(element.ActiveInHierarchy, element.Name + " is not shown");
        Host.Input.Tap(element);
        Host.RunFrames(1);
    }

    /// <summary>Taps the element at <paramref name="path"/> under <paramref name="root"/>, or the first one of that name below it.</summary>
    public void Tap(Element root, string path) =>
        Tap(root.Find(path) ?? root.Descendants().FirstOrDefault(e => e.Name == path)
            ?? throw new InvalidOperationException("nothing at " + path + " under " + root.Name));

    /// <summary>Waits (bounded) for worker-thread work without running a frame.</summary>
    public void Finish(Task workerWork) => Assert.True(workerWork.Wait(TimeSpan.FromSeconds(10)), "worker callback did not finish");

    public void Dispose()
    {
        scope.Dispose();
        Host.Dispose();
    }

    public sealed class RecordingLinks : ITBExternalLinks
    {
        public List<string> Opened { get; } = new();
        /// <summary>Whether this machine has a mail program to take mailto: addresses.</summary>
        public bool HasMailProgram { get; set; } = true;

        public bool Open(string url)
        {
            if (url.StartsWith("mailto:", StringComparison.Ordinal) && !HasMailProgram) return false;
            Opened.Add(url);
            return true;
        }
    }
}
