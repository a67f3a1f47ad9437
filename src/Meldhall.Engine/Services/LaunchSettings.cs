namespace Meldhall.Engine;

/// <summary>
/// What the program was started with that the game needs to know: where this run keeps its files,
/// the online server and the mode to open a table in. The host registers it as a service.
/// </summary>
public sealed record LaunchSettings(string DataDirectory, string? ServerUrl, string? Mode)
{
    /// <summary>The server the game talks to when none was given.</summary>
    public const string DefaultServerUrl = "http://127.0.0.1:5080";

    public string EffectiveServerUrl => string.IsNullOrWhiteSpace(ServerUrl) ? DefaultServerUrl : ServerUrl.TrimEnd('/');

    /// <summary>The current host's launch settings, or a temporary data directory when none were given.</summary>
    public static LaunchSettings Current =>
        Host.Current is { } h && h.Services.TryGet<LaunchSettings>(out var s)
            ? s
            : new LaunchSettings(Path.Combine(Path.GetTempPath(), "meldhall-data"), null, null);
}
