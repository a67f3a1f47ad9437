namespace TBUtilities;

/// <summary>A banner ad. Callbacks arrive on worker threads.</summary>
public interface IAdBanner
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;

    void Load();
    void Show();
    void Hide();
    void SetPosition(TBAdPosition position);
    void Destroy();
}
