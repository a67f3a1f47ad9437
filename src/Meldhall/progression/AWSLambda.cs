using Meldhall.Engine;
using TBModel;
using TBUtilities;

/// <summary>
/// The client of the game's cloud functions, one per run, kept across scene changes. Calls go to the
/// host's <see cref="ICloudFunctions"/> (our server over HTTP unless a host registers another) under
/// the signed-in player's access token, and every answer is handed back on the game loop.
/// </summary>
public class AWSLambda : Component
{
    public const string ElementName = "AWSLambda";
    public const string DefaultRegion = "ap-south-1";
    public const string NoClientError = "No cloud client";

    private static AWSLambda? instance { get => PerHost.Peek<AWSLambda>(); set => PerHost.Set(value); }

    private ICloudFunctions? client;
    private string? loginToken;

    /// <summary>The identity pool of the game's cloud account; configuration only.</summary>
    public string IdentityPoolId { get; set; } = "";
    public string RegionName { get; set; } = DefaultRegion;
    public string CognitoIdentityRegionName { get; set; } = DefaultRegion;

    /// <summary>The live client of the current game, or null.</summary>
    public static AWSLambda? Instance => IsLive(instance) ? instance : null;

    private static bool IsLive(AWSLambda? lambda) =>
        lambda is not null && !lambda.IsDestroyed && lambda.Host is not null
        && (Host.Current is null || lambda.Host == Host.Current);

    /// <summary>Creates the client on its own element that survives scene changes, unless one lives.</summary>
    public static AWSLambda? Initialise()
    {
        if (Instance is { } live) return live;
        var host = Host.Current;
        if (host is null) return null;
        var element = host.Scenes.Active.CreateRoot(ElementName);
        return element.AddComponent<AWSLambda>();
    }

    protected override void Awake()
    {
        if (IsLive(instance) && instance != this)
        {
            Element.Destroy(this);
            return;
        }
        instance = this;
        Host!.Scenes.DontDestroyOnLoad(Element);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The cloud client, found or created on first use.</summary>
    private ICloudFunctions Client =>
        client ??= TBPlatformServices.CloudFunctions ?? TBHttpCloudFunctions.ForServer(LaunchSettings.Current.EffectiveServerUrl);

    // The token that proves who calls: the one the menu added after a sign-in, else the signed-in player's.
    private string? BearerToken => loginToken ?? TBPlatformServices.SignedIn?.Token;

    // ---- the game's request envelope ----

    /// <summary>
    /// Wraps a request record's JSON as the game sends every call: an object with the one member
    /// "body" holding the record as a string, written { "body": "…" }.
    /// </summary>
    public static string Envelope(string recordJson) => "{ \"body\": " + TBLJson.Quote(recordJson) + " }";

    // ---- static entry points ----

    /// <summary>
    /// Invokes <paramref name="functionName"/> with <paramref name="functionPayload"/>; the result
    /// arrives on the game loop. Without a client the callback is told at once that the call failed.
    /// </summary>
    public static void Invoke(string functionName, string functionPayload, Action<TBCloudFunctionResult>? callback)
    {
        var lambda = Instance;
        if (lambda is null)
        {
            callback?.Invoke(TBCloudFunctionResult.Failure(NoClientError));
            return;
        }
        if (string.IsNullOrEmpty(functionName))
        {
            callback?.Invoke(TBCloudFunctionResult.Failure("No function name"));
            return;
        }
        var token = lambda.BearerToken;
        lambda.Deliver(() => lambda.Client.InvokeAsync(functionName, functionPayload ?? "", token), result =>
        {
            if (token is not null && IsRefusedToken(result)) lambda.ForgetRefusedSession(token);
            callback?.Invoke(result);
        });
    }

    public const string SessionExpired = "The saved sign-in is no longer valid; the player is signed out and must sign in again";

    // The server answers 401 to a token it does not know (it expired, or the server lost its records).
    private static bool IsRefusedToken(TBCloudFunctionResult result) =>
        result.Error is { } error && error.StartsWith("HTTP 401", StringComparison.Ordinal);

    // A refused token would refuse every later call too: sign the player out, so the menu offers to sign in again.
    private void ForgetRefusedSession(string token)
    {
        if (loginToken == token) loginToken = null;
        if (TBPlatformServices.SignIn is TBSignInState state && state.Current?.Token == token)
        {
            Log.Warning(SessionExpired);
            state.SignOut();
            // Signed out: the guest's own purse again, never the account's figures.
            TBController.TBServerWallet.Forget();
            TBModel.TBPlayerWallet.Standard.UseLocalPurse();
        }
    }

    /// <summary>
    /// A plain request to the server (the wallet's routes) under the signed-in player; the answer
    /// reaches <paramref name="callback"/> on the game loop. Without a signed-in player it fails.
    /// </summary>
    public static void Request(string relativePath, string? jsonBody, Action<TBCloudFunctionResult>? callback)
    {
        var lambda = Instance;
        var token = lambda?.BearerToken;
        if (lambda is null || token is null)
        {
            callback?.Invoke(TBCloudFunctionResult.Failure(NoClientError));
            return;
        }
        lambda.Deliver(() => lambda.Client.RequestAsync(relativePath, jsonBody, token), result =>
        {
            if (IsRefusedToken(result)) lambda.ForgetRefusedSession(token);
            callback?.Invoke(result);
        });
    }

    /// <summary>Lists the account's functions.</summary>
    public static void List(Action<TBCloudFunctionResult>? callback)
    {
        var lambda = Instance;
        if (lambda is null)
        {
            callback?.Invoke(TBCloudFunctionResult.Failure(NoClientError));
            return;
        }
        lambda.Deliver(() => lambda.Client.ListFunctionsAsync(lambda.BearerToken), callback);
    }

    /// <summary>Runs later calls under the player this sign-in token belongs to. An empty token changes nothing.</summary>
    public static void AddFacebookToken(string? token)
    {
        if (string.IsNullOrEmpty(token) || Instance is not { } lambda) return;
        lambda.loginToken = token;
    }

    /// <summary>Drops the sign-in token, so later calls run as a guest's (the player logged out).</summary>
    public static void RemoveFacebookToken()
    {
        if (Instance is { } lambda) lambda.loginToken = null;
    }

    private void Deliver(Func<Task<TBCloudFunctionResult>> call, Action<TBCloudFunctionResult>? callback)
    {
        var host = Host!;
        Task<TBCloudFunctionResult> task;
        try { task = call(); }
        catch (Exception ex) { task = Task.FromResult(TBCloudFunctionResult.Failure(ex.Message)); }
        task.ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully
                ? t.Result ?? TBCloudFunctionResult.Failure("No answer")
                : TBCloudFunctionResult.Failure(t.Exception?.GetBaseException().Message ?? "The call was cancelled");
            host.Post(() => callback?.Invoke(result));
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
