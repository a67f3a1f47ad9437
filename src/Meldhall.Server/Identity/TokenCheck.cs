namespace Meldhall.Server.Identity;

/// <summary>The outcome of a token check: the user id, or why there is none.</summary>
public sealed record TokenCheck(string? UserId, bool Presented = true)
{
    public static readonly TokenCheck Missing = new(null, Presented: false);
    public static readonly TokenCheck Invalid = new((string?)null);
}
