namespace Meldhall.Desktop.Hosting;

/// <summary>Where this run keeps its files, and the server and mode the command line chose.</summary>
public sealed record LaunchSettings(string DataDirectory, string? ServerUrl, string? Mode);
