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
    // What the window says when a sign-in does not happen; the log keeps the details.
    public const string PasswordNeededNotice = "Enter your name and a password of 8 or more characters.";
    public const string WrongPasswordNotice = "Wrong name or password.";
    public const string TooManyAttemptsNotice = "Too many sign-in attempts: wait a minute and try again.";
    public const string SignInRefusedNotice = "The server refused the sign-in: check the name and password.";
    public const string SignInUnreachableNotice = "Cannot reach the server: you are not signed in.";
    public const int MinPasswordLength = 8;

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

    private string SignInPassword() => LoginPasswordInput?.Text ?? "";

    private void ShowMenuPanel()
    {
        LoginPanel?.SetActive(false);
        MenuPanel?.SetActive(true);
    }

    // An account needs its password: from the menu's own button, the panel that asks for it opens first.
    private bool HasPasswordToSend()
    {
        if (SignInPassword().Length >= MinPasswordLength) return true;
        if (LoginPanel is { ActiveSelf: false })
        {
            LoginPanel.SetActive(true);
            MenuPanel?.SetActive(false);
        }
        else ShowNotice(PasswordNeededNotice);
        return false;
    }

    /// <summary>The few words the window shows for a sign-in that failed.</summary>
    public static string SignInFailureNotice(TBAccountSignInResult result) => result.Status switch
    {
        null => SignInUnreachableNotice,
        401 => WrongPasswordNotice,
        429 => TooManyAttemptsNotice,
        _ => SignInRefusedNotice,
    };

    /// <summary>Signs in through the social-network stand-in; a signed-in player only has the details read again.</summary>
    public void FacebookLogin()
    {
        if (IsLoggedIn)
        {
            RetrievePlayerDetails();
            ShowMenuPanel();
            return;
        }
        if (signingIn || !HasPasswordToSend()) return;
        synchPlayerNameWithFacebook = true;
        StartRoutine(SignIn(SignInName(), ProviderFacebook, result =>
        {
            if (!result.IsSuccess)
            {
                Log.Warning(FacebookLoginFailed + result.Error);
                ShowNotice(SignInFailureNotice(result));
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
        if (signingIn || !HasPasswordToSend()) return;
        StartRoutine(SignIn(SignInName(), ProviderApple, result =>
        {
            if (!result.IsSuccess)
            {
                OnAppleSignInError(new TBAppleSignInArgs("", "", "", result.Error));
                ShowNotice(SignInFailureNotice(result));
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
        try { request = AccountSignIn.SignInAsync(name, provider, SignInPassword()); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { request = Task.FromResult(TBAccountSignInResult.Failure(ex.Message)); }
        yield return request;
        signingIn = false;
        var result = request.IsCompletedSuccessfully
            ? request.Result ?? TBAccountSignInResult.Failure("No answer")
            : TBAccountSignInResult.Failure(request.Exception?.GetBaseException().Message ?? "The sign-in was cancelled");
        // The password has done its work; it does not stay in the field.
        if (LoginPasswordInput is not null) LoginPasswordInput.Text = "";
        if (result.IsSuccess) TBServerWallet.CarriedOver();
        done(result);
    }

    // Makes the identity the signed-in player (kept for the next start when the sign-in keeps sessions).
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
        // The server revokes the token as well, so no copy of the session file signs anyone in.
        var token = TBPlatformServices.SignedIn?.Token;
        if (TBPlatformServices.SignIn is TBSignInState state) state.SignOut();
        if (!string.IsNullOrEmpty(token)) StartRoutine(RevokeOnServer(token));
        PlayAsGuest();
        UseGuestWallet();
        AWSLambda.RemoveFacebookToken();
        TBLeaderboards.Shared.FetchPlayerData();
        Invoke(nameof(UpdateFacebookButton), 1f);
    }

    public const string SignOutNotRevoked = "The server could not be told of the sign-out; the old session ends when it expires";

    private IEnumerator RevokeOnServer(string token)
    {
        Task<bool> request;
        try { request = AccountSignIn.SignOutAsync(token); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { request = Task.FromResult(false); }
        yield return request;
        if (!request.IsCompletedSuccessfully || !request.Result) Log.Warning(SignOutNotRevoked);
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
        RefreshServerWallet();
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
