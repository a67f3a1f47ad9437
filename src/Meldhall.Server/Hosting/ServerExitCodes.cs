namespace Meldhall.Server.Hosting;

/// <summary>How the server process ends; the README lists them for whoever runs it.</summary>
public static class ServerExitCodes
{
    /// <summary>Asked to stop, and stopped.</summary>
    public const int Stopped = 0;

    /// <summary>Could not start for another reason (the address is taken, for example).</summary>
    public const int StartFailed = 1;

    /// <summary>A command-line option or setting is not valid.</summary>
    public const int BadSettings = 2;

    /// <summary>The data directory cannot be created or written.</summary>
    public const int DataDirectoryUnusable = 3;

    /// <summary>The database cannot be opened, is damaged, or its schema cannot be brought up to date.</summary>
    public const int DatabaseUnusable = 4;
}
