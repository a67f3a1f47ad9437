using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Meldhall.Engine;
using Meldhall.Protocol;
using TBUtilities;

namespace TBNetwork;

/// <summary>Reports a finished picture download: an empty error when the request completed.</summary>
public delegate void TBNUDownloadCallback(string error, TBNUDownloadHandler? handler);

/// <summary>
/// The network services beside the game: a reachability test and profile pictures with a small
/// file cache. A lazily created singleton kept through scene changes, so a download is not cut
/// off when the player leaves a scene.
/// </summary>
public class TBNetworkUtilities : Component
{
    /// <summary>The address our server answers for a liveness probe.</summary>
    public const string HealthPath = "/" + ServerRoutes.Health;

    /// <summary>The server a development client talks to when nothing else is set.</summary>
    public const string DefaultServerURL = "http://127.0.0.1:5080";

    /// <summary>How long a cached picture stays fresh after it was written.</summary>
    public static readonly TimeSpan CacheLifetime = TimeSpan.FromMinutes(15);

    /// <summary>How long the reachability probe may take before it counts as unreachable.</summary>
    public static readonly TimeSpan ReachabilityTimeout = TimeSpan.FromSeconds(5);

    /// <summary>How long a picture download may take.</summary>
    public static readonly TimeSpan DownloadTimeout = TimeSpan.FromSeconds(30);

    private const string PictureQuerySuffix = "/picture?type=square&width=100&height=100&redirect=false";
    private const string FileScheme = "file://";
    private const string PictureSpritePrefix = "TBProfilePicture-";

    // The instance and the addresses, kept per host: two games in one process may play on two servers.
    private sealed class Addresses
    {
        public TBNetworkUtilities? Instance;
        public string? ReachabilityURL;
        public string ServerURL = DefaultServerURL;
    }

    private static Addresses State => PerHost.Get<Addresses>();
    private static TBNetworkUtilities? instance { get => State.Instance; set => State.Instance = value; }
    private static string? reachabilityURL { get => State.ReachabilityURL; set => State.ReachabilityURL = value; }

    /// <summary>
    /// The server the game plays on; the reachability probe asks its health address unless
    /// <see cref="ReachabilityURL"/> names another.
    /// </summary>
    public static string ServerURL { get => State.ServerURL; set => State.ServerURL = value; }

    /// <summary>
    /// What the reachability test asks: unless set, the health address of the room server the host
    /// was given (its <see cref="RoomServerSettings"/>), or of <see cref="ServerURL"/>.
    /// </summary>
    public static string ReachabilityURL
    {
        get
        {
            if (!string.IsNullOrEmpty(reachabilityURL)) return reachabilityURL;
            var server = Host.Current is { } host && host.Services.TryGet<RoomServerSettings>(out var settings)
                ? settings.Address.ToString()
                : ServerURL ?? DefaultServerURL;
            return server.TrimEnd('/') + HealthPath;
        }
        set => reachabilityURL = value;
    }

    /// <summary>The one instance, created on first use in the current host's lasting scene.</summary>
    public static TBNetworkUtilities Instance
    {
        get
        {
            var host = Host.Current;
            if (instance is { IsDestroyed: false } living && (host is null || living.Host == host)) return living;
            if (host is null)
            {
                // Without a running game there is nothing to download with; a loose instance
                // answers every call without crashing its caller.
                return new Element(nameof(TBNetworkUtilities)).AddComponent<TBNetworkUtilities>();
            }
            var element = host.Scenes.Persistent.CreateRoot(nameof(TBNetworkUtilities));
            instance = element.AddComponent<TBNetworkUtilities>();
            return instance;
        }
    }

    /// <summary>
    /// A routine for the caller to start: asks <see cref="ReachabilityURL"/> with a HEAD request and
    /// calls <paramref name="callback"/> once with whether it answered 200. Abandoning the routine
    /// drops the answer and the callback is not called.
    /// </summary>
    public IEnumerator IsNetworkReachable(Action<bool> callback)
    {
        var web = WebRequests(Host.Current ?? Host);
        var reachable = false;
        if (web is not null)
        {
            Task<int?> probe;
            try
            {
                probe = web.HeadAsync(ReachabilityURL, ReachabilityTimeout);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                probe = Task.FromResult<int?>(null);
            }
            yield return probe;
            reachable = probe.IsCompletedSuccessfully && probe.Result == 200;
        }
        callback?.Invoke(reachable);
    }

    /// <summary>
    /// Starts fetching the profile picture of <paramref name="userIdentifier"/> (the signed-in
    /// player when empty). False without a requester or a callback. The callback hears of every
    /// completed picture request and of a refused query; nothing is reported when the requester
    /// has gone away before the picture's address arrived.
    /// </summary>
    public bool DownloadFacebookUserProfilePicture(string userIdentifier, bool useCache, Component? requester, TBNUDownloadCallback? callback)
    {
        if (requester is null || callback is null) return false;
        var query = (string.IsNullOrEmpty(userIdentifier) ? "me" : userIdentifier) + PictureQuerySuffix;
        var cachePath = "";
        if (useCache && HasCachedFileForURL(query, out cachePath))
        {
            StartRoutine(DownloadImageAtURL(FileScheme + cachePath, "", callback));
            return true;
        }
        StartRoutine(QueryPictureAddress(string.IsNullOrEmpty(userIdentifier) ? "me" : userIdentifier, cachePath, requester, callback));
        return true;
    }

    private IEnumerator QueryPictureAddress(string userIdentifier, string cachePath, Component requester, TBNUDownloadCallback callback)
    {
        var answer = AskPictureAddress(userIdentifier);
        if (answer is not null) yield return answer;

        string? url = answer is { IsCompletedSuccessfully: true } ? answer.Result : null;
        if (url is null || !IsWebAddress(url))
        {
            var result = answer is null ? "{}" : answer.IsCanceled ? "{cancelled}" : answer.IsFaulted ? "{failed}" : "{data: none}";
            Log.Warning("Failed to retrieve FB profile picture. Result: " + result);
            callback("Failed to retrieve FB profile picture", null);
            yield break;
        }
        if (requester.IsDestroyed) yield break;
        StartRoutine(DownloadImageAtURL(url, cachePath, callback));
    }

    /// <summary>
    /// Where the picture of <paramref name="userIdentifier"/> is: the social profile service when the
    /// host has one, otherwise our sign-in, which knows the signed-in player's own picture.
    /// </summary>
    private Task<string?>? AskPictureAddress(string userIdentifier)
    {
        if (Host is null) return null;
        if (Host.Services.TryGet<ISocialProfile>(out var social))
        {
            try
            {
                return social.PictureURLAsync(userIdentifier);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                return null;
            }
        }
        if (Host.Services.TryGet<ISignIn>(out var signIn) && signIn.Current is { } me &&
            (userIdentifier == "me" || userIdentifier == me.UserId) && !string.IsNullOrEmpty(me.PictureURL))
        {
            return Task.FromResult<string?>(me.PictureURL);
        }
        return null;
    }

    private IEnumerator DownloadImageAtURL(string urlPath, string cachePathToWrite, TBNUDownloadCallback callback)
    {
        byte[]? data = null;
        if (urlPath.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase))
        {
            data = ReadCachedFile(urlPath[FileScheme.Length..]);
        }
        else if (WebRequests(Host) is { } web && IsWebAddress(urlPath))
        {
            Task<byte[]?> download;
            try
            {
                download = web.GetBytesAsync(urlPath, DownloadTimeout);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                download = Task.FromResult<byte[]?>(null);
            }
            yield return download;
            data = download.IsCompletedSuccessfully ? download.Result : null;
        }

        if (!string.IsNullOrEmpty(cachePathToWrite) && data is not null) WriteCachedFile(cachePathToWrite, data);

        var texture = TBNUTexture.Decode(data, PictureSpritePrefix + GetMD5Hash(urlPath));
        if (texture is not null && Host is not null)
        {
            if (!Host.Services.TryGet<SpriteCatalog>(out var sprites))
            {
                sprites = new SpriteCatalog();
                Host.Services.Set(sprites);
            }
            sprites.Register(texture.SpriteName, texture.Png);
        }
        callback("", new TBNUDownloadHandler(data, texture));
    }

    /// <summary>
    /// Whether a fresh cached picture exists for <paramref name="url"/>. Always gives the file's path
    /// (empty for an empty url), so the next download is stored there. A stale file is deleted.
    /// </summary>
    private bool HasCachedFileForURL(string url, out string cachedFilePath)
    {
        cachedFilePath = "";
        if (string.IsNullOrEmpty(url)) return false;
        var directory = CacheDirectory();
        if (directory is null) return false;
        // The digest keeps whatever a peer put into its identifier out of the file system path.
        cachedFilePath = directory + "/" + GetMD5Hash(url);
        try
        {
            if (!File.Exists(cachedFilePath)) return false;
            var age = Now() - File.GetLastWriteTimeUtc(cachedFilePath);
            // A file stamped in the future (the clock was set back) cannot be trusted to be fresh.
            if (age >= TimeSpan.Zero && age <= CacheLifetime) return true;
            File.Delete(cachedFilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Profile picture cache file could not be read: " + ex.Message);
        }
        return false;
    }

    /// <summary>The 32 lower-case hexadecimal digits of the MD5 digest of the text.</summary>
    private static string GetMD5Hash(string unhashed)
    {
        // UTF-8 rather than ASCII: identical for ASCII text, and two identifiers that differ only in
        // other characters must not share a cache file.
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(unhashed ?? ""));
        return Convert.ToHexStringLower(digest);
    }

    private byte[]? ReadCachedFile(string path)
    {
        // Only our own cache folder is ever read from disk.
        var directory = CacheDirectory();
        if (directory is null) return null;
        try
        {
            var full = Path.GetFullPath(path);
            var root = Path.GetFullPath(directory) + Path.DirectorySeparatorChar;
            if (!full.StartsWith(root, StringComparison.Ordinal)) return null;
            return File.Exists(full) ? File.ReadAllBytes(full) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private void WriteCachedFile(string path, byte[] data)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
            // Ages are measured on the game's clock, so the stamp comes from it too.
            File.SetLastWriteTimeUtc(path, Now());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Profile picture could not be cached: " + ex.Message);
            // The pictures are told as one: any later picture written shows the cache works again.
            Storage()?.Failed(PictureCacheName, ex);
            return;
        }
        Storage()?.Written(PictureCacheName);
    }

    private const string PictureCacheName = "the picture cache";

    private StorageHealth? Storage() => (Host.Current ?? Host) is { } host ? StorageHealth.Of(host) : StorageHealth.Current;

    private string? CacheDirectory()
    {
        var directory = WebRequests(Host.Current ?? Host)?.CacheDirectory;
        return string.IsNullOrEmpty(directory) ? null : directory.TrimEnd('/', Path.DirectorySeparatorChar);
    }

    private DateTime Now() => (Host.Current ?? Host)?.Clock.UtcNow ?? DateTime.UtcNow;

    private static IWebRequests? WebRequests(Host? host) =>
        host is not null && host.Services.TryGet<IWebRequests>(out var web) ? web : null;

    private static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    protected override void Awake()
    {
        Host?.Scenes.DontDestroyOnLoad(Element);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
