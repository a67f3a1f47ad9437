namespace TBUtilities;

/// <summary>
/// Who is signed in: the user id our server issued, the access token that proves it, the first name
/// and the address of the profile picture. The token is a secret: it is sent only as the bearer of
/// cloud calls and never written to a log or the preferences, so the text form leaves it out.
/// </summary>
public sealed record TBSignInIdentity(string UserId, string Token, string FirstName = "", string? PictureURL = null)
{
    public override string ToString() => $"{nameof(TBSignInIdentity)} {{ UserId = {UserId}, FirstName = {FirstName}, PictureURL = {PictureURL} }}";
}
