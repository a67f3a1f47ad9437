namespace TBUtilities;

/// <summary>
/// The cloud functions that keep the player's progress: invoke a function by name with a JSON text and
/// get back what it returned. Implementations may complete on any thread; callers move the answer to
/// the game loop themselves.
/// </summary>
public interface ICloudFunctions
{
    /// <summary>
    /// Invokes <paramref name="functionName"/> with <paramref name="payload"/> as the request body,
    /// under the player whose access token is <paramref name="bearerToken"/> (none for a guest).
    /// Never throws for a transport failure: the result carries the error instead.
    /// </summary>
    Task<TBCloudFunctionResult> InvokeAsync(string functionName, string payload, string? bearerToken, CancellationToken cancel = default);

    /// <summary>The server's list of functions, as the text it returns.</summary>
    Task<TBCloudFunctionResult> ListFunctionsAsync(string? bearerToken, CancellationToken cancel = default);

    /// <summary>
    /// A plain request of <paramref name="relativePath"/> under the server address (the wallet's
    /// routes): a GET without <paramref name="jsonBody"/>, a POST of it otherwise. A client that
    /// has no server answers it as failed.
    /// </summary>
    Task<TBCloudFunctionResult> RequestAsync(string relativePath, string? jsonBody, string? bearerToken, CancellationToken cancel = default) =>
        Task.FromResult(TBCloudFunctionResult.Failure("No server to ask"));
}
