using Meldhall.Protocol;

namespace Meldhall.Server.Settings;

/// <summary>
/// GET /settings: the clients' remote settings as "key=value" lines (the format of the game's own
/// settings file). GET /keys/daily-rewards.pem and .xml: the public key the daily rewards verify with.
/// The key is deliberately not among the settings, which a client may override locally: a game
/// given a key of its own uses that one; otherwise it takes this one on first contact and pins it
/// for this server's address, so a key that changes later is refused rather than believed.
/// </summary>
public static class SettingsEndpoints
{
    public const string SettingsPath = CloudFunctions.SettingsPath;
    public const string PublicKeyPemPath = "/" + ServerRoutes.DailyRewardKeyPem;
    public const string PublicKeyXmlPath = "/" + ServerRoutes.DailyRewardKeyXml;

    public static IEndpointRouteBuilder MapSettings(this IEndpointRouteBuilder app)
    {
        app.MapGet(SettingsPath, (RemoteSettings settings) => Results.Text(settings.ToText(), "text/plain; charset=utf-8"));
        app.MapGet(PublicKeyPemPath, (ServerSecrets secrets) => Results.Text(secrets.PublicKeyPem + "\n", "application/x-pem-file"));
        app.MapGet(PublicKeyXmlPath, (ServerSecrets secrets) => Results.Text(secrets.PublicKeyXml, "application/xml"));
        return app;
    }
}
