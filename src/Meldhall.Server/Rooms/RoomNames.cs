using System.Security.Cryptography;

namespace Meldhall.Server.Rooms;

/// <summary>
/// The names the server gives rooms: 128 random bits, so a name cannot be guessed, two rooms never
/// share one and there are as many as there will ever be rooms.
/// </summary>
public static class RoomNames
{
    public static string New() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
