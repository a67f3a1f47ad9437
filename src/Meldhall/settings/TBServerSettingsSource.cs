using Meldhall.Engine;
using Meldhall.Protocol;

namespace TBUtilities;

/// <summary>
/// The remote settings as our server serves them (GET /settings, "key=value" lines), overlaid by the
/// local <see cref="TBRemoteSettings.SettingsFileName"/> so a tester's value wins. Every good answer
/// is kept in <see cref="CopyFileName"/>; when the server cannot be reached the kept copy serves,
/// so an operator's values outlast a server that is down.
/// </summary>
/// <remarks>
/// A fetch runs off the game loop; its values are applied and announced on the loop of the host the
/// source belongs to. The first one waits for the game's first frames, which need nothing from the
/// server: on the desktop those are when the window opens and the pictures load, and a request
/// started beside them (its connection, its threads, the code it runs for the first time) only slows them.
/// </remarks>
public sealed class TBServerSettingsSource : MemoryRemoteSettingsSource
{
    /// <summary>The last good answer of the server, in the data directory.</summary>
    public const string CopyFileName = "server-settings.txt";
    public const string UnreachableWarning = "Remote settings: the server's settings could not be fetched from ";
    public static readonly TimeSpan FetchTimeout = TimeSpan.FromSeconds(10);
    // Far more than any set of settings; a larger answer is no settings text.
    private const int MaximumAnswerBytes = 1 << 20;

    /// <summary>The frames that run before the first fetch: on the desktop the start-up step and the window's first frame.</summary>
    public const int FramesBeforeFirstFetch = 2;

    // For a host without web requests of its own; its client is made for its first fetch.
    private static readonly HttpWebRequests OwnRequests = new(() => new HttpClient(), Path.GetTempPath());

    private readonly Host host;
    private readonly string settingsUrl;
    private readonly string localFile;
    private readonly string copyFile;
    // Whether the server was asked yet, by the first fetch or a forced one.
    private bool fetched;

    public TBServerSettingsSource(Host host, Uri server, string dataDirectory)
    {
        this.host = host;
        // Relative to the server address, so a server mounted under a path keeps it (as the functions do).
        settingsUrl = new Uri(TBHttpCloudFunctions.BaseAddressOf(server.ToString()), CloudFunctions.SettingsPath.TrimStart('/')).ToString();
        localFile = Path.Combine(dataDirectory, TBRemoteSettings.SettingsFileName);
        copyFile = Path.Combine(dataDirectory, CopyFileName);
    }

    /// <summary>
    /// The fetch under way, asked for or the last one, with its values applied once it is done and a
    /// frame has run.
    /// </summary>
    public Task LastFetch { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Registers a source for <paramref name="server"/> with <paramref name="host"/>: the kept copy and
    /// the local file apply at once, and the server is asked in the background once
    /// <see cref="FramesBeforeFirstFetch"/> frames have run.
    /// </summary>
    public static TBServerSettingsSource Register(Host host, Uri server, string dataDirectory)
    {
        var source = new TBServerSettingsSource(host, server, dataDirectory);
        using (host.Enter()) source.Apply(null);
        host.Services.Set<IRemoteSettingsSource>(source);
        var first = new TaskCompletionSource<Task>(TaskCreationOptions.RunContinuationsAsynchronously);
        source.LastFetch = first.Task.Unwrap();
        // A fetch forced meanwhile (the game coming back to the front) stands for the first.
        host.PostAfterFrames(FramesBeforeFirstFetch, () => first.SetResult(source.fetched ? source.LastFetch : source.Fetch()));
        return source;
    }

    /// <summary>Asks the server again; its values (or the kept copy's) arrive through <see cref="MemoryRemoteSettingsSource.Updated"/>.</summary>
    public override void ForceUpdate() => Fetch();

    private Task Fetch()
    {
        fetched = true;
        var web = host.Services.TryGet<IWebRequests>(out var given) ? given : OwnRequests;
        // Started on the pool: making the request runs a good deal of code before its first wait,
        // which would otherwise hold up the frame that asked.
        return LastFetch = Task.Run(() => web.GetBytesAsync(settingsUrl, FetchTimeout)).ContinueWith(t =>
        {
            var body = t.IsCompletedSuccessfully ? t.Result : null;
            var text = body is { Length: <= MaximumAnswerBytes } ? System.Text.Encoding.UTF8.GetString(body) : null;
            host.Post(() =>
            {
                if (text is null) Log.Warning(UnreachableWarning + settingsUrl + (File.Exists(copyFile) ? "; the kept copy serves" : "; the defaults serve"));
                Apply(text);
            });
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    // The server's text (or, without one, the kept copy), then the local file over it.
    private void Apply(string? serverText)
    {
        if (serverText is not null) Keep(serverText);
        Values.Clear();
        var served = serverText ?? ReadText(copyFile);
        if (served is not null) ReadLines(served.Split('\n'), settingsUrl);
        var local = ReadText(localFile);
        if (local is not null) ReadLines(local.Split('\n'), localFile);
        RaiseUpdated();
    }

    // Written beside the target and moved over it, so a crash never leaves half a copy.
    private void Keep(string text)
    {
        try
        {
            var temp = copyFile + ".tmp";
            File.WriteAllText(temp, text);
            File.Move(temp, copyFile, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Remote settings: the server's settings could not be kept in " + copyFile + ": " + ex.Message);
            StorageHealth.Of(host).Failed(copyFile, ex);
            return;
        }
        StorageHealth.Of(host).Written(copyFile);
    }

    private static string? ReadText(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Remote settings: " + path + " could not be read: " + ex.Message);
            return null;
        }
    }
}
