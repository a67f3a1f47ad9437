using System.Security.Cryptography;
using Meldhall.Protocol;

namespace Meldhall.Server.Rooms;

/// <summary>
/// The private codes of one server's rooms, per game version: which room holds which code. A code
/// is drawn at random among the free ones, held while its room waits for the friend it was made for
/// (until the room closes or is removed) and then free again, so the codes in use are only those
/// of rooms waiting now.
/// </summary>
public sealed class RoomCodeBook
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, Dictionary<int, string>> byVersion = [];

    /// <summary>A free code now held by <paramref name="roomName"/>, or null when every code is held.</summary>
    public int? Claim(string gameVersion, string roomName)
    {
        lock (gate)
        {
            if (!byVersion.TryGetValue(gameVersion, out var held))
            {
                byVersion[gameVersion] = held = [];
            }

            if (Pick(held) is not { } code)
            {
                return null;
            }

            held[code] = roomName;
            return code;
        }
    }

    /// <summary>The name of the room holding the code, or null.</summary>
    public string? Find(string gameVersion, int code)
    {
        lock (gate)
        {
            return byVersion.TryGetValue(gameVersion, out var held) && held.TryGetValue(code, out var name) ? name : null;
        }
    }

    /// <summary>Frees the code when <paramref name="roomName"/> still holds it.</summary>
    public void Release(string gameVersion, int code, string roomName)
    {
        lock (gate)
        {
            if (byVersion.TryGetValue(gameVersion, out var held) && held.TryGetValue(code, out var holder) && holder == roomName)
            {
                held.Remove(code);
                if (held.Count == 0)
                {
                    byVersion.Remove(gameVersion);
                }
            }
        }
    }

    /// <summary>
    /// A code none of <paramref name="held"/> has, uniformly among the free ones, or null. Drawn with
    /// the system's secure random numbers: a code one is handed must say nothing of the next.
    /// </summary>
    public static int? Pick(IReadOnlyDictionary<int, string> held)
    {
        const int span = RoomCodes.Highest - RoomCodes.Lowest + 1;
        var free = span - held.Count;
        if (free <= 0)
        {
            return null;
        }

        // Mostly free: a few draws find one. Crowded: the n-th free code, counted in order.
        for (var attempt = 0; attempt < 16; attempt++)
        {
            var code = RoomCodes.Lowest + RandomNumberGenerator.GetInt32(span);
            if (!held.ContainsKey(code))
            {
                return code;
            }
        }

        var nth = RandomNumberGenerator.GetInt32(free);
        for (var code = RoomCodes.Lowest; code <= RoomCodes.Highest; code++)
        {
            if (!held.ContainsKey(code) && nth-- == 0)
            {
                return code;
            }
        }

        return null;
    }
}
