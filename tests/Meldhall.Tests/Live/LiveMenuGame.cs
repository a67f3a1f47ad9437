using Meldhall.Engine;
using Meldhall.Engine.UI;
using Meldhall.Scenes;
using Meldhall.Tests.Menu;
using Meldhall.Tests.Services;
using TBController;
using TBUtilities;

namespace Meldhall.Tests.Live;

/// <summary>
/// The game set up as the desktop sets it up (data directory, preferences file, web requests, the
/// game's own services) on a headless host, talking to a real server, and opened on the menu. A
/// second one on the same data directory is the game started again.
/// </summary>
internal sealed class LiveMenuGame : IDisposable
{
    private readonly IDisposable scope;

    public LiveMenuGame(string serverUrl, string dataDirectory, Action<Host>? services = null)
    {
        DataDirectory = dataDirectory;
        Host = new HeadlessHost(7);
        scope = Host.Enter();
        Directory.CreateDirectory(dataDirectory);
        Host.Services.Set(new LaunchSettings(dataDirectory, serverUrl, null));
        Host.Services.Set<IPreferenceStore>(new FilePreferenceStore(Path.Combine(dataDirectory, "preferences.json"), Host.LogSink));
        Host.Services.Set<IWebRequests>(new HttpWebRequests(new HttpClient(), Path.Combine(dataDirectory, "cache")));
        // No advertising in the way of the taps.
        Host.Services.Set<IAdNetwork>(new TBFakeAdNetwork());
        services?.Invoke(Host);
        TBGameSetup.Configure(Host);
        Host.Scenes.LoadScene(MenuScenes.MenuSceneName);
        Host.RunFrames(2);
    }

    public string DataDirectory { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Log => Host.LogMemory;
    public MenuScene Scene => Host.FindObjectOfType<MenuScene>()!;
    public TBMenuController Menu => Scene.Controller;
    public TBRewardController Rewards => Scene.Rewards;

    /// <summary>Runs frames, with real time for the network in between, until the condition holds.</summary>
    public bool Pump(Func<bool> condition, double realSeconds = 15) => FramePump.Until(Host, condition, realSeconds);

    public void Tap(Element element)
    {
        Host.Input.Tap(element);
        Host.RunFrames(2);
    }

    public void Tap(Element root, string path) => Tap(root.Find(path) ?? throw new InvalidOperationException("nothing at " + path));

    public void Type(InputField field, string text)
    {
        Tap(field.Element);
        Host.Input.TypeText(text);
        Host.RunFrames(1);
    }

    /// <summary>Signs in through the login panel as a player does: name, password, SIGN IN.</summary>
    public void SignInOnPanel(string name, string password, string button = "SocialButtons/SignIn")
    {
        Assert.True(Scene.LoginPanel.ActiveInHierarchy, "the login panel is not shown");
        Type(Menu.LoginNameInput!, name);
        Type(Menu.LoginPasswordInput!, password);
        Tap(Scene.LoginPanel, "Box/" + button);
    }

    public string? Notice => Menu.Notice;

    public void Dispose()
    {
        scope.Dispose();
        Host.Dispose();
    }
}
