namespace TBUtilities;

/// <summary>A full-screen ad, shown at most once. Callbacks arrive on worker threads.</summary>
public interface IAdInterstitial
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Closed;

    bool IsLoaded { get; }

    void Load();
    void Show();
    void Destroy();
}
