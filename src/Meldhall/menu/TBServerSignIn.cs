/*
 * Signs accounts in and out over HTTP and turns the server's replies into plain results.
 * SignInAsync posts the account fields and hands a successful body to Read, which builds the
 * identity or a failure. SignOutAsync sends the token and reports whether the server confirmed
 * that it no longer stands. Timeouts, cancellation and connection errors come back as a failure or
 * false and not as exceptions, so callers must check the result.
 */
using System.Text;
using System.Text.Json;
using Meldhall.Protocol;
using TBUtilities;

namespace TBController;

/// <summary>
/// Our server's sign-in: POST auth/signin with {"name", "provider", "password"}, answered with
/// {"userId", "token", "firstName", "name", "provider", "pictureUrl"}. POST auth/signout with the
/// token as bearer revokes it on the server; GET auth/session tells whether a saved token stands.
/// </summary>
public sealed class TBServerSignIn : ITBAccountSignIn
{
    public const string SignInPath = ServerRoutes.SignIn;
    public const string SignOutPath = "auth/signout";
    public const string SessionPath = "auth/session";
    /// <summary>The error code of a token that was signed out, or revoked by a later sign-in.</summary>
    public const string TokenRevokedCode = "TokenRevoked";
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private readonly HttpClient client;

    public TBServerSignIn(string serverUrl, HttpMessageHandler? handler = null)
    {
        // A handler passed in belongs to this client from here on and is disposed with it, so it
        // should not be shared with another client.
        client = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: true);
        // The relative paths above resolve against this address. It and the timeout must be set
        // before the first request, since HttpClient refuses changes afterwards.
        client.BaseAddress = TBHttpCloudFunctions.BaseAddressOf(serverUrl);
        client.Timeout = Timeout;
    }

    public async Task<TBAccountSignInResult> SignInAsync(string name, string provider, string password, CancellationToken cancel = default)
    {
        // A dictionary lets optional members be left out altogether, so the password and
        // carry-over below are absent when there is nothing to send. A null name is sent as an
        // empty string and a null provider as "guest".
        var fields = new Dictionary<string, object> { ["name"] = name ?? "", ["provider"] = provider ?? "guest" };
        if (!string.IsNullOrEmpty(password)) fields["password"] = password;
        // The anonymous object's lower-case names become the JSON names, so 500 coins and 20
        // experience are sent as {"coins":500,"experience":20}.
        if (TBServerWallet.CarryOver() is { } carry) fields[WalletRoutes.CarryOverMember] = new { coins = carry.Coins, experience = carry.Experience };
        var body = JsonSerializer.Serialize(fields);
        try
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var response = await client.PostAsync(SignInPath, content, cancel).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            // The status is also passed as a number, which the failures below leave out. TrimEnd
            // drops the space left when the reply has no reason phrase, as over HTTP/2.
            if (!response.IsSuccessStatusCode)
                return TBAccountSignInResult.Failure($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd(), (int)response.StatusCode);
            return Read(text);
        }
        catch (OperationCanceledException)
        {
            // HttpClient reports its own timeout as a TaskCanceledException, which derives from
            // this type, so 15 seconds without an answer and a caller's cancel both end here.
            return TBAccountSignInResult.Failure("The sign-in timed out or was cancelled");
        }
        catch (HttpRequestException ex)
        {
            return TBAccountSignInResult.Failure(ex.Message);
        }
    }

    public async Task<bool> SignOutAsync(string token, CancellationToken cancel = default)
    {
        if (string.IsNullOrEmpty(token)) return false;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, SignOutPath);
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            using var response = await client.SendAsync(request, cancel).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) return true;
            // Revoked already (by another sign-in, say) is as good as revoked now.
            var text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            // The quotes around the code make it match a whole JSON string, not part of a longer
            // one. A 401 with another code still counts as a failed sign-out.
            return (int)response.StatusCode == 401 && text.Contains("\"" + TokenRevokedCode + "\"", StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is OperationCanceledException or HttpRequestException)
        {
            // False means unconfirmed: the server may have revoked the token before its answer was
            // lost.
            return false;
        }
    }

    /// <summary>Reads the server's answer; anything without a user id and a token is a failure.</summary>
    public static TBAccountSignInResult Read(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            // Valid JSON such as [] parses without error, but TryGetProperty throws on anything
            // that is not an object, so the kind is checked first.
            if (root.ValueKind != JsonValueKind.Object) return TBAccountSignInResult.Failure("The sign-in answer is not an object");
            // A missing, null or non-string member reads as empty, so a numeric userId such as 12
            // is rejected below just like an absent one.
            string Member(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            var userId = Member("userId");
            var token = Member("token");
            if (userId.Length == 0 || token.Length == 0) return TBAccountSignInResult.Failure("The sign-in answer has no user id or token");
            var picture = Member("pictureUrl");
            var identity = new TBSignInIdentity(userId, token, Member("firstName"), picture.Length == 0 ? null : picture);
            return new TBAccountSignInResult(identity, Member("name"), Member("provider"), null);
        }
        catch (JsonException)
        {
            // An empty body is not valid JSON either, so it ends here too.
            return TBAccountSignInResult.Failure("The sign-in answer is not JSON");
        }
    }
}
