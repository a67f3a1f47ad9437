using Meldhall.Engine;
using TBUtilities;

namespace TBModel;

/// <summary>
/// The signed-in player's cloud record: the profile (name, avatar) from the preferences, XP and
/// level from the server, which alone decides them. The preferences' XP and level are the guest's
/// own and are left alone, so signing out shows the guest's, never the account's.
/// </summary>
public class TBLeaderboardLocalPlayer : TBLeaderboardPlayer
{
    private readonly Dictionary<TBLeaderboards.Timestamp, int> ranks = new();

    public TBLeaderboardLocalPlayer() { }

    public TBLeaderboardLocalPlayer(TBLeaderboardPlayer other) : base(other) { }

    /// <summary>Takes name and avatar from the preferences, XP and level from the server's last answer (the record's until then).</summary>
    public void Refresh()
    {
        name = TBPreferences.Name;
        if (TBController.TBServerWallet.Last is { } wallet)
        {
            points = (int)Math.Min(wallet.Experience, int.MaxValue);
            level = wallet.Level;
        }
        avatar = TBPreferences.AvatarIndex;
    }

    /// <summary>
    /// Sends the profile to the cloud (<paramref name="pointsDelta"/> is not sent: the server pays experience itself).
    /// Needs a signed-in player; a record that belongs to another account than the one signed in now
    /// is not sent, so an account switch cannot overwrite the new account with the old one's data.
    /// </summary>
    public void Save(int pointsDelta)
    {
        var identity = TBPlatformServices.SignedIn;
        if (identity is null) return;
        if (!string.IsNullOrEmpty(id) && id != identity.UserId)
        {
            Log.Warning(TBLeaderboards.SynchronisationIssue);
            return;
        }
        Refresh();
        var userId = identity.UserId;
        var payload = new TBLPayload
        {
            key = TBLeaderboards.DataKey,
            userId = userId,
            score = points,
            // The server pays experience itself; a save only carries the profile.
            scoreDelta = -1,
            data = ToJson(),
        };
        AWSLambda.Invoke(TBRemoteSettings.AWSLFSaveUserData, AWSLambda.Envelope(payload.ToJson()), result =>
        {
            if (!result.IsSuccess) Log.Warning("Failed to save user details for id " + userId + ". Error: " + result.Error);
            else Log.Warning("Response: " + result.PayloadText);
        });
    }

    /// <summary>The player's rank in a period, 0 when none is known.</summary>
    public int GetRank(TBLeaderboards.Timestamp timestamp) => ranks.TryGetValue(timestamp, out var r) ? r : 0;

    public void SetRank(TBLeaderboards.Timestamp timestamp, int rank) => ranks[timestamp] = rank;

    /// <summary>The save request: the player's XP, what was just earned, and the whole record as JSON text.</summary>
    public sealed class TBLPayload
    {
        public string key = "";
        public string userId = "";
        public int score;
        public int scoreDelta;
        public string data = "";

        public string ToJson() => TBLJson.Object(
            ("key", TBLJson.Quote(key)),
            ("userId", TBLJson.Quote(userId)),
            ("score", TBLJson.Number(score)),
            ("scoreDelta", TBLJson.Number(scoreDelta)),
            ("data", TBLJson.Quote(data)));
    }
}
