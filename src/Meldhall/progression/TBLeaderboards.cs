using System.Globalization;
using Meldhall.Engine;
using TBUtilities;

namespace TBModel;

/// <summary>
/// Experience, levels and leaderboards. XP and level live in the preferences; a signed-in player's
/// cloud record follows them after every award, and the weekly, monthly and all-time boards are read
/// from cloud functions. Everything runs on the game loop.
/// </summary>
public class TBLeaderboards
{
    public enum Timestamp
    {
        Weekly = 0,
        Monthly = 1,
        AllTime = 2,
    }

    public const string DataKey = "meldhall";
    public const int PageSize = 100;

    public const string KeyName = "name";
    public const string KeyUserID = "userId";
    public const string KeyPoints = "points";
    public const string KeyLevel = "level";
    public const string KeyRank = "rank";
    public const string KeyAvatar = "avatar";

    public const string InvalidUserData = "Leaderboard: Invalid user data JSON";
    public const string EmptyUserDetails = "Leaderboard: Empty user details";
    public const string SynchronisationIssue = "Synchronisation issue detected. Logged Facebook account was different when request was initiated.";
    public const string LevelConversionError = "Int to string convetsion exception";
    public const string UnreadableRecord = "Leaderboard: skipped a record that could not be read";

    /// <summary>How long a guest keeps a fetched board before asking again.</summary>
    public static readonly TimeSpan CacheLifetime = TimeSpan.FromMinutes(5);

    private TBLeaderboardLocalPlayer? localPlayer;
    private int[]? levels;
    // The level text the table was last built from. The untyped bus dies with its scene, so the
    // table is also rebuilt when the setting is seen to have changed without an event reaching us.
    private string? levelsSource;
    private readonly Dictionary<Timestamp, List<TBLeaderboardPlayer>> players = new();

    private TBLeaderboards()
    {
        BuildLevels();
        EventManager.StartListening(TBRemoteSettings.HasUpdatesEvent, OnSettingsDidUpdate);
    }

    /// <summary>The game's leaderboards (one per host), made on first use.</summary>
    public static TBLeaderboards Shared => PerHost.Get(static () => new TBLeaderboards());

    public TBLeaderboardLocalPlayer? LocalPlayer => localPlayer;

    /// <summary>The XP that completes each level (entry n − 1 for level n), or null without a table.</summary>
    public IReadOnlyList<int>? Levels
    {
        get
        {
            EnsureLevels();
            return levels;
        }
    }

    // ---- cloud record ----

    /// <summary>Loads the signed-in player's cloud record; the local player is cleared first.</summary>
    public void FetchPlayerData()
    {
        localPlayer = null;
        var identity = TBPlatformServices.SignedIn;
        if (identity is null) return;
        var userId = identity.UserId;
        var payload = new TBLListingPayload { key = DataKey, min = 0, max = 0, userId = userId };
        AWSLambda.Invoke(TBRemoteSettings.AWSLFFetchUserData, AWSLambda.Envelope(payload.ToJson()), result =>
        {
            localPlayer = null;
            if (!result.IsSuccess)
            {
                Log.Warning("Failed to fetch user details for id " + userId + ". Error: " + result.Error);
                return;
            }
            if (!TBLUserDataResponse.TryFromJson(result.PayloadText, out var response))
            {
                Log.Warning(InvalidUserData);
                return;
            }
            // The answer belongs to whoever was signed in when it was asked for.
            var current = TBPlatformServices.SignedIn?.UserId;
            if (!string.IsNullOrEmpty(response.details))
            {
                if (!TBLeaderboardPlayer.TryFromJson(response.details, out var stored) || string.IsNullOrEmpty(stored.id))
                {
                    Log.Warning(InvalidUserData);
                    return;
                }
                var player = new TBLeaderboardLocalPlayer(stored);
                if (player.id != current)
                {
                    Log.Warning(SynchronisationIssue);
                    return;
                }
                localPlayer = player;
                player.Refresh();
                return;
            }

            Log.Warning(EmptyUserDetails);
            if (current != userId)
            {
                Log.Warning(SynchronisationIssue);
                return;
            }
            var fresh = new TBLeaderboardLocalPlayer();
            fresh.Refresh();
            fresh.rank = 0;
            fresh.id = userId;
            localPlayer = fresh;
        });
    }

    // ---- boards ----

    /// <summary>
    /// Delivers a period's board to <paramref name="callback"/>. A guest gets the board fetched in the
    /// last five minutes without asking again; a signed-in player always asks. A failed request leaves
    /// the callback uncalled and tells <paramref name="failed"/> why.
    /// </summary>
    public void FetchPlayers(Timestamp timestamp, Action<IReadOnlyList<TBLeaderboardPlayer>>? callback, Action<string>? failed = null)
    {
        var identity = TBPlatformServices.SignedIn;
        if (identity is null && players.TryGetValue(timestamp, out var cached))
        {
            var age = Now() - TBPreferences.Leaderboards.LastFetchDate((int)timestamp);
            // A fetch date in the future (the clock was set back) proves nothing about the age either.
            if (age > CacheLifetime || age < TimeSpan.Zero)
            {
                players.Remove(timestamp);
                cached = null;
            }
            if (cached is { Count: > 0 })
            {
                callback?.Invoke(cached.AsReadOnly());
                return;
            }
        }

        var payload = new TBLListingPayload { key = DataKey, min = 0, max = PageSize, userId = identity?.UserId ?? "" };
        AWSLambda.Invoke(timestamp.AWSLambdaFunction(), AWSLambda.Envelope(payload.ToJson()), result =>
        {
            if (!result.IsSuccess)
            {
                LogFetchFailure(timestamp, result.Error);
                failed?.Invoke(result.Error ?? "");
                return;
            }
            if (!TBLListingResponse.TryFromJson(result.PayloadText, out var response))
            {
                LogFetchFailure(timestamp, "the answer is not a leaderboard");
                failed?.Invoke("the answer is not a leaderboard");
                return;
            }
            var list = new List<TBLeaderboardPlayer>(response.scores.Count);
            for (var i = 0; i < response.skipped; i++) Log.Warning(UnreadableRecord + " (" + timestamp.StringValue() + ")");
            foreach (var entry in response.scores)
            {
                // One bad record costs its own row, never the board.
                if (!TBLeaderboardPlayer.TryFromJson(entry.data, out var player))
                {
                    Log.Warning(UnreadableRecord + " (" + timestamp.StringValue() + ", rank " + entry.rank + ")");
                    continue;
                }
                player.rank = entry.rank;
                player.points = entry.score;
                list.Add(player);
            }
            if (localPlayer is not null && response.rank > 0) localPlayer.SetRank(timestamp, response.rank);
            players[timestamp] = list;
            TBPreferences.Leaderboards.SetLastFetchDate(Now(), (int)timestamp);
            callback?.Invoke(list.AsReadOnly());
        });
    }

    private static void LogFetchFailure(Timestamp timestamp, string? error) =>
        Log.Warning("Failed to fetch playerd from " + timestamp.StringValue() + " leaderboards. Error: " + error);

    // ---- experience ----

    public void RewardPointsForEvent(TBLEvents leaderboardEvent) => RewardPoints(leaderboardEvent.XP());

    /// <summary>Adds XP; reaching the current level's target gains one level (never more in one award).</summary>
    public void RewardPoints(int reward)
    {
        if (reward <= 0) return;
        // A signed-in player's experience is the server's to pay: the guest's own stays as it was,
        // and the server's figure is read again.
        if (TBPlatformServices.SignedIn is not null)
        {
            TBController.TBServerWallet.Refresh();
            return;
        }
        var xp = (int)Math.Min(int.MaxValue, (long)TBPreferences.PlayerXP + reward);
        TBPreferences.PlayerXP = xp;
        EnsureLevels();
        var level = TBPreferences.PlayerLevel;
        if (level >= 1 && levels is not null && levels.Length >= level && xp >= levels[level - 1])
        {
            TBPreferences.Leaderboards.DisplayProgress = true;
            TBPreferences.PlayerLevel = level + 1;
        }
        localPlayer?.Save(reward);
    }

    /// <summary>Sets the stored level from the stored XP: one more than the number of targets reached in a row.</summary>
    public void ComputePlayerLevel()
    {
        EnsureLevels();
        if (levels is null || levels.Length == 0) return;
        var xp = TBPreferences.PlayerXP;
        var count = 0;
        while (count < levels.Length && levels[count] <= xp) count++;
        TBPreferences.PlayerLevel = count + 1;
    }

    /// <summary>The XP that completes <paramref name="level"/>; past the table, the stored XP + 1000.</summary>
    public int GetTargetXPForLevel(int level)
    {
        EnsureLevels();
        if (levels is not null && level >= 1 && level <= levels.Length) return levels[level - 1];
        return (int)Math.Min(int.MaxValue, (long)TBPreferences.PlayerXP + 1000);
    }

    // ---- level table ----

    private void OnSettingsDidUpdate() => BuildLevels();

    private void EnsureLevels()
    {
        if (!string.Equals(levelsSource, TBRemoteSettings.LeaderboardLevels ?? "", StringComparison.Ordinal)) BuildLevels();
    }

    /// <summary>
    /// Builds the table from the level setting. An empty text, or one without a ":", keeps the table
    /// there was; a piece that is no whole number counts as 0.
    /// </summary>
    private void BuildLevels()
    {
        var text = TBRemoteSettings.LeaderboardLevels ?? "";
        levelsSource = text;
        if (text.Length == 0) return;
        var pieces = text.Split(':');
        if (pieces.Length < 2) return;
        var table = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            if (int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var target)) table[i] = target;
            else Log.Error(LevelConversionError);
        }
        levels = table;
    }

    private static DateTime Now() => (Host.Current?.Clock.UtcNow ?? DateTime.UtcNow).ToLocalTime();
}
