namespace TBController;

/// <summary>The outcome of an Apple sign-in: who signed in, or the error.</summary>
public sealed record TBAppleSignInArgs(string UserId, string Email, string DisplayName, string? Error = null);

/// <summary>Registered with the host's services by a platform layer that has the platform's own sign-in; its button shows only then.</summary>
public sealed class TBAppleSignInAvailable;
