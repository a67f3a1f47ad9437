namespace Meldhall.Protocol;

/// <summary>
/// Where the server answers the game's plain HTTP requests, relative to the server address (so a
/// server mounted under a path keeps it). The server maps each under "/" + the path.
/// </summary>
public static class ServerRoutes
{
    /// <summary>POST: sign-in, answered with the player's user id and access token.</summary>
    public const string SignIn = "auth/signin";

    /// <summary>GET pictures/{id}.png: a player's profile picture.</summary>
    public const string Pictures = "pictures/";

    /// <summary>GET: the public key that daily-reward answers are signed with (PEM, and as RSA key-value XML).</summary>
    public const string DailyRewardKeyPem = "keys/daily-rewards.pem";
    public const string DailyRewardKeyXml = "keys/daily-rewards.xml";

    /// <summary>GET: the liveness probe the game's reachability test asks.</summary>
    public const string Health = "health";

    /// <summary>The picture of <paramref name="userId"/> (the id escaped for the path).</summary>
    public static string PictureOf(string userId) => Pictures + Uri.EscapeDataString(userId) + ".png";
}
