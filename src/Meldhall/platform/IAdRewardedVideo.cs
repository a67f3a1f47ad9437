namespace TBUtilities;

/// <summary>
/// The rewarded video. <see cref="Rewarded"/> comes only when the video was watched to its end;
/// <see cref="Closed"/> comes in every case. Callbacks arrive on worker threads.
/// </summary>
public interface IAdRewardedVideo
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Closed;
    event Action<TBAdReward>? Rewarded;

    bool IsLoaded { get; }

    void Load(string unitId);
    void Show();
}
