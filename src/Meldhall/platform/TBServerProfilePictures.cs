using Meldhall.Protocol;
using TBNetwork;

namespace TBUtilities;

/// <summary>
/// Profile pictures from our server, which draws one for every player it knows at
/// "pictures/{id}.png": any user id maps to its address, "me" to the signed-in player's own. An id
/// the server does not know is answered with a 404 there, and the seat simply shows no picture.
/// </summary>
public sealed class TBServerProfilePictures : ISocialProfile
{
    public const string PicturesPath = ServerRoutes.Pictures;
    /// <summary>Longer ids are never issued by the server, so they are not worth a request.</summary>
    public const int MaxUserIdLength = 64;

    private readonly Uri server;
    private readonly ISignIn? signIn;

    public TBServerProfilePictures(string serverUrl, ISignIn? signIn = null)
    {
        server = TBHttpCloudFunctions.BaseAddressOf(serverUrl);
        this.signIn = signIn;
    }

    public Task<string?> PictureURLAsync(string userIdentifier, CancellationToken cancel = default)
    {
        if (cancel.IsCancellationRequested) return Task.FromCanceled<string?>(cancel);
        return Task.FromResult(PictureURL(userIdentifier));
    }

    /// <summary>The address of the picture of <paramref name="userIdentifier"/>, or null when there is nobody to show.</summary>
    public string? PictureURL(string? userIdentifier)
    {
        var id = userIdentifier ?? "";
        if (id is "" or "me")
        {
            // The sign-in's own address wins: it is the one the server handed out.
            if (signIn?.Current is not { } me) return null;
            if (!string.IsNullOrEmpty(me.PictureURL)) return me.PictureURL;
            id = me.UserId;
        }
        if (id.Length == 0 || id.Length > MaxUserIdLength) return null;
        return new Uri(server, ServerRoutes.PictureOf(id)).ToString();
    }
}
