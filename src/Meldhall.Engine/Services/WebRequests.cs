using System.Net;

namespace Meldhall.Engine;

/// <summary>The web requests the game makes: a HEAD probe with a time-out and a download, plus a cache folder.</summary>
public interface IWebRequests
{
    /// <summary>The status code of a HEAD request, or null when it failed or timed out.</summary>
    Task<int?> HeadAsync(string url, TimeSpan timeout, CancellationToken cancel = default);
    /// <summary>The body of a GET request, or null on failure or a status other than success.</summary>
    Task<byte[]?> GetBytesAsync(string url, TimeSpan timeout, CancellationToken cancel = default);
    /// <summary>The app's cache directory (created on demand).</summary>
    string CacheDirectory { get; }
}

public sealed class HttpWebRequests : IWebRequests
{
    private readonly Lazy<HttpClient> client;

    public HttpWebRequests(HttpClient client, string cacheDirectory)
        : this(client is null ? throw new ArgumentNullException(nameof(client)) : () => client, cacheDirectory) { }

    /// <summary>
    /// Makes its client for the first request: a client made at start-up loads the web stack while
    /// the window opens, for requests that come later.
    /// </summary>
    public HttpWebRequests(Func<HttpClient> makeClient, string cacheDirectory)
    {
        ArgumentNullException.ThrowIfNull(makeClient);
        client = new Lazy<HttpClient>(makeClient);
        CacheDirectory = cacheDirectory;
    }

    public string CacheDirectory { get; }

    public async Task<int?> HeadAsync(string url, TimeSpan timeout, CancellationToken cancel = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return null;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, uri);
            using var response = await client.Value.SendAsync(request, cts.Token).ConfigureAwait(false);
            return (int)response.StatusCode;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException) { return null; }
    }

    public async Task<byte[]?> GetBytesAsync(string url, TimeSpan timeout, CancellationToken cancel = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return null;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout);
        try
        {
            using var response = await client.Value.GetAsync(uri, cts.Token).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK) return null;
            return await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException) { return null; }
    }
}
