namespace TBModel;

/// <summary>What earns experience. Values 2 to 8 are kept free; nothing raises them.</summary>
public enum TBLEvents
{
    GameWon = 0,
    GameLost = 1,
    WatchedRewardVideoAd = 9,
    InvitedFacebookFriends = 10,
    SharedOnFacebook = 11,
    PrivateGameWon = 12,
    PrivateGameLost = 13,
}
