using System.Net.Http.Headers;
using System.Text;
using Meldhall.Protocol;

namespace TBUtilities;

/// <summary>
/// Cloud functions on our own server: each call is a POST of the request body to the functions'
/// route (<see cref="CloudFunctions.Route"/>) under the server address, with the player's access token
/// as a bearer token. A status other than success, or a function error the server flags, is a failure.
/// </summary>
public sealed class TBHttpCloudFunctions : ICloudFunctions, IDisposable
{
    /// <summary>The header the server sets when the function itself failed.</summary>
    public const string FunctionErrorHeader = "X-Amz-Function-Error";

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private readonly Lazy<HttpClient> client;
    // Set when the client is ours to dispose (with the handler it was given, made or not).
    private readonly HttpMessageHandler? ownHandler;
    private readonly bool ownsClient;

    /// <summary>Uses <paramref name="client"/> as it is; its base address must be the server's.</summary>
    public TBHttpCloudFunctions(HttpClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        if (client.BaseAddress is null) throw new ArgumentException("The client needs the server's base address.", nameof(client));
        this.client = new Lazy<HttpClient>(client);
        BaseAddress = client.BaseAddress;
    }

    private TBHttpCloudFunctions(Uri baseAddress, HttpMessageHandler? handler, TimeSpan timeout)
    {
        BaseAddress = baseAddress;
        ownHandler = handler;
        ownsClient = true;
        // Made for the first call: a client made when the game starts loads the web stack while the window opens.
        client = new Lazy<HttpClient>(() => new HttpClient(handler ?? new HttpClientHandler(), disposeHandler: true)
        {
            BaseAddress = baseAddress,
            Timeout = timeout,
        });
    }

    /// <summary>A client of the server at <paramref name="serverUrl"/>, optionally through <paramref name="handler"/>.</summary>
    public static TBHttpCloudFunctions ForServer(string serverUrl, HttpMessageHandler? handler = null, TimeSpan? timeout = null) =>
        new(BaseAddressOf(serverUrl), handler, timeout ?? DefaultTimeout);

    public Uri BaseAddress { get; }

    /// <summary>
    /// The server address with a closing slash, so the function path is taken relative to it and a
    /// server mounted under a path keeps that path.
    /// </summary>
    public static Uri BaseAddressOf(string serverUrl)
    {
        var text = (serverUrl ?? "").Trim();
        if (!text.EndsWith('/')) text += "/";
        return new Uri(text, UriKind.Absolute);
    }

    /// <summary>The path of a function's invocations, relative to the server address.</summary>
    public static string InvocationPath(string functionName) => CloudFunctions.PathOf(functionName).TrimStart('/');

    public Task<TBCloudFunctionResult> InvokeAsync(string functionName, string payload, string? bearerToken, CancellationToken cancel = default)
    {
        if (string.IsNullOrEmpty(functionName)) return Task.FromResult(TBCloudFunctionResult.Failure("No function name"));
        var request = new HttpRequestMessage(HttpMethod.Post, InvocationPath(functionName))
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(payload ?? "")),
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return SendAsync(request, bearerToken, cancel);
    }

    /// <summary>A plain GET of <paramref name="relativePath"/> under the server address (no token is sent).</summary>
    public Task<TBCloudFunctionResult> GetAsync(string relativePath, CancellationToken cancel = default) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Get, relativePath.TrimStart('/')), null, cancel);

    public Task<TBCloudFunctionResult> RequestAsync(string relativePath, string? jsonBody, string? bearerToken, CancellationToken cancel = default)
    {
        var request = new HttpRequestMessage(jsonBody is null ? HttpMethod.Get : HttpMethod.Post, relativePath.TrimStart('/'));
        if (jsonBody is not null)
        {
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(jsonBody));
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        return SendAsync(request, bearerToken, cancel);
    }

    public Task<TBCloudFunctionResult> ListFunctionsAsync(string? bearerToken, CancellationToken cancel = default) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Get, CloudFunctions.ListPath.TrimStart('/')), bearerToken, cancel);

    private async Task<TBCloudFunctionResult> SendAsync(HttpRequestMessage request, string? bearerToken, CancellationToken cancel)
    {
        using (request)
        {
            if (!string.IsNullOrEmpty(bearerToken)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearerToken);
            try
            {
                using var response = await client.Value.SendAsync(request, cancel).ConfigureAwait(false);
                var body = await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    return TBCloudFunctionResult.Failure($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
                if (response.Headers.TryGetValues(FunctionErrorHeader, out var kinds))
                    return TBCloudFunctionResult.Failure("Function error: " + string.Join(",", kinds));
                return TBCloudFunctionResult.Success(body);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                return TBCloudFunctionResult.Failure("The request timed out");
            }
            catch (OperationCanceledException)
            {
                return TBCloudFunctionResult.Failure("The request was cancelled");
            }
            catch (HttpRequestException ex)
            {
                return TBCloudFunctionResult.Failure(ex.Message);
            }
        }
    }

    public void Dispose()
    {
        if (!ownsClient) return;
        if (client.IsValueCreated) client.Value.Dispose();
        else ownHandler?.Dispose();
    }
}
