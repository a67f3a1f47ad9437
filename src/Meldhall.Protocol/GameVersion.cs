namespace Meldhall.Protocol;

/// <summary>
/// The version a client announces when it connects. The server keeps a separate room
/// directory per version, so clients of different versions never meet.
/// </summary>
public static class GameVersion
{
    public const string Current = "v1";
}
