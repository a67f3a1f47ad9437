namespace Meldhall.Server.Hosting;

/// <summary>
/// Why the server cannot start, in one line for whoever started it, with the exit code that says
/// which kind of reason it is (<see cref="ServerExitCodes"/>).
/// </summary>
public sealed class ServerStartException(int exitCode, string message, Exception? cause = null) : Exception(message, cause)
{
    public int ExitCode { get; } = exitCode;
}
