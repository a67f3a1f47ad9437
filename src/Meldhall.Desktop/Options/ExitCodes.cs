namespace Meldhall.Desktop.Options;

/// <summary>How the program ends, so scripts and the window tests can tell the causes apart.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The window or a screenshot failed at run time.</summary>
    public const int Failure = 1;
    /// <summary>The command line was wrong.</summary>
    public const int Usage = 2;
    /// <summary>There is no display to open a window on.</summary>
    public const int NoDisplay = 3;
    /// <summary>The game stopped because of an error; its report is in the state folder.</summary>
    public const int Crashed = 4;
}
