namespace Meldhall.Tests.Live;

/// <summary>A test of the game against the real server: the game's data directory is a fresh one, removed afterwards.</summary>
public abstract class LiveGameTest : IDisposable
{
    protected string DataDirectory { get; } = Directory.CreateTempSubdirectory("meldhall-live-game-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(DataDirectory, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
