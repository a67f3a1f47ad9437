using System.Diagnostics.CodeAnalysis;

namespace TBModel;

/// <summary>
/// One row of a leaderboard, and the JSON record of a player in the cloud: name, social user id, XP,
/// level, rank and built-in avatar.
/// </summary>
public class TBLeaderboardPlayer
{
    public string name = "";
    public string id = "";
    public int points;
    public int level = 1;
    public int rank;
    public int avatar = -1;

    public TBLeaderboardPlayer() { }

    public TBLeaderboardPlayer(TBLeaderboardPlayer other)
    {
        ArgumentNullException.ThrowIfNull(other);
        name = other.name;
        id = other.id;
        points = other.points;
        level = other.level;
        rank = other.rank;
        avatar = other.avatar;
    }

    /// <summary>The record as the cloud stores it, members in the order name, id, points, level, rank, avatar.</summary>
    public string ToJson() => TBLJson.Object(
        ("name", TBLJson.Quote(name)),
        ("id", TBLJson.Quote(id)),
        ("points", TBLJson.Number(points)),
        ("level", TBLJson.Number(level)),
        ("rank", TBLJson.Number(rank)),
        ("avatar", TBLJson.Number(avatar)));

    /// <summary>Reads a record; missing members keep their defaults, anything malformed fails.</summary>
    public static bool TryFromJson(string? json, [NotNullWhen(true)] out TBLeaderboardPlayer? player)
    {
        player = null;
        if (!TBLJson.TryParseObject(json, out var root)) return false;
        var p = new TBLeaderboardPlayer();
        if (!TBLJson.ReadString(root, "name", ref p.name) || !TBLJson.ReadString(root, "id", ref p.id)
            || !TBLJson.ReadInt(root, "points", ref p.points) || !TBLJson.ReadInt(root, "level", ref p.level)
            || !TBLJson.ReadInt(root, "rank", ref p.rank) || !TBLJson.ReadInt(root, "avatar", ref p.avatar))
            return false;
        player = p;
        return true;
    }

    public override string ToString() => $"{name} ({id}): {points} XP, level {level}, rank {rank}";
}
