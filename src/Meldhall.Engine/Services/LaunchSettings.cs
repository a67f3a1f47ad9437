namespace Meldhall.Engine;

/// <summary>
/// What the program was started with that the game needs to know: where this run keeps its files,
/// the online server and the mode to open a table in. The host registers it as a service.
/// </summary>
public sealed record LaunchSettings(string DataDirectory, string? ServerUrl, string? Mode)
{
    /// <summary>The server the game talks to when none was given.</summary>
    public const string DefaultServerUrl = "http://127.0.0.1:5080";

    /// <summary>
    /// The servers given, in order: <see cref="ServerUrl"/> may list several nodes of one cluster,
    /// separated by commas; the room connection moves on to the next when it loses one.
    /// </summary>
    public IReadOnlyList<string> ServerUrls =>
        string.IsNullOrWhiteSpace(ServerUrl)
            ? [DefaultServerUrl]
            : ServerUrl.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(u => u.TrimEnd('/')).ToArray();

    /// <summary>The first server: the one cloud functions, sign-in and pictures go to.</summary>
    public string EffectiveServerUrl => ServerUrls[0];

    /// <summary>The current host's launch settings, or a temporary data directory when none were given.</summary>
    public static LaunchSettings Current =>
        Host.Current is { } h && h.Services.TryGet<LaunchSettings>(out var s)
            ? s
            : new LaunchSettings(Path.Combine(Path.GetTempPath(), "meldhall-data"), null, null);
}
