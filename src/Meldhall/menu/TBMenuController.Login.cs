using System.Collections;
using Meldhall.Engine;
using TBModel;
using TBNetwork;
using TBUtilities;

namespace TBController;

public partial class TBMenuController
{
    public const string FacebookLoginFailed = "Facebook login failed. ";
    public const string PlayerNameFailed = "Failed to retrieve player name. ";
    public const string AppleSignInErrorLog = "Apple Sign In Error: ";
    public const string ProviderFacebook = "facebook";
    public const string ProviderApple = "apple";
    public const string PlayerPrefix = "Player";

    private bool signingIn;

    /// <summary>Whether a sign-in request is on its way.</summary>
    public bool IsSigningIn => signingIn;

    private static bool IsLoggedIn => TBPlatformServices.SignIn.IsLoggedIn;

    // The sign-in the host brought, or our server's.
    private ITBAccountSignIn AccountSignIn
    {
        get
        {
            var host = Host!;
            if (host.Services.TryGet<ITBAccountSignIn>(out var service)) return service;
            service = new TBServerSignIn(TBNetworkUtilities.ServerURL);
            host.Services.Set(service);
            return service;
        }
    }

    // The name to sign in under: what the player typed, else the stored name, else a made-up one.
    private string SignInName()
    {
        var typed = LoginNameInput?.Text.Trim() ?? "";
        if (typed.Length > 0) return typed;
        var stored = TBPreferences.Name;
        return string.IsNullOrWhiteSpace(stored) ? RandomNumberName(PlayerPrefix) : stored;
    }

    private void ShowMenuPanel()
    {
        LoginPanel?.SetActive(false);
        MenuPanel?.SetActive(true);
    }

    /// <summary>Signs in through the social-network stand-in; a signed-in player only has the details read again.</summary>
    public void FacebookLogin()
    {
        if (IsLoggedIn)
        {
            RetrievePlayerDetails();
            ShowMenuPanel();
            return;
        }
        if (signingIn) return;
        synchPlayerNameWithFacebook = true;
        StartRoutine(SignIn(SignInName(), ProviderFacebook, result =>
        {
            if (!result.IsSuccess)
            {
                Log.Warning(FacebookLoginFailed + result.Error);
                return;
            }
            if (!Adopt(result.Identity!)) return;
            TBPreferences.DisplayLogin = false;
            TBPreferences.IsGuest = false;
            TBPreferences.AvatarIndex = -1;
            RetrievePlayerDetails();
            ShowMenuPanel();
        }));
    }

    /// <summary>The Apple sign-in stand-in: the same server sign-in under the "apple" provider.</summary>
    public void AppleLogin()
    {
        if (signingIn) return;
        StartRoutine(SignIn(SignInName(), ProviderApple, result =>
        {
            if (!result.IsSuccess)
            {
                OnAppleSignInError(new TBAppleSignInArgs("", "", "", result.Error));
                return;
            }
            var identity = result.Identity!;
            if (!Adopt(identity)) return;
            OnAppleSignIn(new TBAppleSignInArgs(identity.UserId, "", string.IsNullOrEmpty(result.Name) ? identity.FirstName : result.Name));
        }));
    }

    private IEnumerator SignIn(string name, string provider, Action<TBAccountSignInResult> done)
    {
        signingIn = true;
        Task<TBAccountSignInResult> request;
        try { request = AccountSignIn.SignInAsync(name, provider); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { request = Task.FromResult(TBAccountSignInResult.Failure(ex.Message)); }
        yield return request;
        signingIn = false;
        var result = request.IsCompletedSuccessfully
            ? request.Result ?? TBAccountSignInResult.Failure("No answer")
            : TBAccountSignInResult.Failure(request.Exception?.GetBaseException().Message ?? "The sign-in was cancelled");
        done(result);
    }

    // Makes the identity the signed-in player for this run (the token stays in memory only).
    private static bool Adopt(TBSignInIdentity identity)
    {
        if (TBPlatformServices.SignIn is TBSignInState state)
        {
            state.SignIn(identity);
            return true;
        }
        Log.Warning(FacebookLoginFailed + "this game's sign-in cannot take a new player");
        return false;
    }

    /// <summary>Plays without an account under a random guest name.</summary>
    public void PlayAsGuest()
    {
        TBPreferences.IsGuest = true;
        TBPreferences.DisplayLogin = false;
        if (string.IsNullOrEmpty(TBPreferences.Name))
        {
            var name = RandomNumberName(GuestPrefix);
            TBPreferences.Name = name;
            TBPreferences.AvatarIndex = -1;
            ShowName(name);
        }
        ShowMenuPanel();
        UpdateProfile();
        UpdateFacebookButton();
    }

    /// <summary>Signs in, or signs out and goes on as a guest.</summary>
    public void ToggleFacebook()
    {
        if (!IsLoggedIn)
        {
            FacebookLogin();
            return;
        }
        if (TBPlatformServices.SignIn is TBSignInState state) state.SignOut();
        PlayAsGuest();
        AWSLambda.RemoveFacebookToken();
        TBLeaderboards.Shared.FetchPlayerData();
        Invoke(nameof(UpdateFacebookButton), 1f);
    }

    public void UpdateFacebookButton()
    {
        var loggedIn = IsLoggedIn;
        FacebookLoginButton?.SetActive(!loggedIn);
        FacebookLogoutButton?.SetActive(loggedIn);
    }

    /// <summary>For a signed-in player: hands the token to the cloud calls, shows the picture and takes the first name.</summary>
    public void RetrievePlayerDetails()
    {
        var identity = TBPlatformServices.SignedIn;
        if (identity is null || TBPreferences.IsGuest) return;
        AWSLambda.AddFacebookToken(identity.Token);
        UpdateFacebookButton();
        if (ProfilePicture is not null) RequestProfilePicture(true);
        if (TBLeaderboards.Shared.LocalPlayer is null) TBLeaderboards.Shared.FetchPlayerData();

        // The sign-in already answered what the social network's name query would.
        var firstName = identity.FirstName;
        if (string.IsNullOrEmpty(firstName))
        {
            Log.Warning(PlayerNameFailed + "the sign-in gave no first name");
            return;
        }
        if (synchPlayerNameWithFacebook)
        {
            TBPreferences.Name = firstName;
            ShowName(firstName);
        }
        synchPlayerNameWithFacebook = false;
        Invoke(nameof(UpdatePoints), 1f);
    }

    /// <summary>An Apple sign-in that succeeded: the player leaves the guest state under the display name.</summary>
    public void OnAppleSignIn(TBAppleSignInArgs args)
    {
        var name = string.IsNullOrEmpty(args.DisplayName) ? RandomNumberName(PlayerPrefix) : args.DisplayName;
        TBPreferences.Apple.UserID = args.UserId;
        TBPreferences.Apple.Email = args.Email;
        TBPreferences.DisplayLogin = false;
        TBPreferences.IsGuest = false;
        TBPreferences.AvatarIndex = -1;
        ShowMenuPanel();
        TBPreferences.Name = name;
        ShowName(name);
        if (TBLeaderboards.Shared.LocalPlayer is null) TBLeaderboards.Shared.FetchPlayerData();
        Invoke(nameof(UpdateProfile), 1f);
    }

    public void OnAppleSignInError(TBAppleSignInArgs args) => Log.Warning(AppleSignInErrorLog + args.Error);
}
