using Meldhall.Server.Functions;

namespace Meldhall.Server.Identity;

/// <summary>The outcome of a token check: the user id, or why there is none.</summary>
public sealed record TokenCheck(string? UserId, bool Presented = true, string Reason = TokenCheck.UnknownCode)
{
    /// <summary>The error code of a token no one was given (or a mangled one).</summary>
    public const string UnknownCode = "Unauthorized";
    /// <summary>The error code of a token signed out, or revoked by a later sign-in.</summary>
    public const string RevokedCode = "TokenRevoked";
    public const string ExpiredCode = "TokenExpired";

    public static readonly TokenCheck Missing = new(null, Presented: false);
    public static readonly TokenCheck Invalid = new((string?)null);
    public static readonly TokenCheck Revoked = new(null, Reason: RevokedCode);
    public static readonly TokenCheck Expired = new(null, Reason: ExpiredCode);

    /// <summary>The 401 a presented token that is no good is refused with; its code says why.</summary>
    public FunctionError Refusal() => Reason switch
    {
        RevokedCode => new FunctionError(StatusCodes.Status401Unauthorized, RevokedCode, "The access token was revoked; sign in again."),
        ExpiredCode => new FunctionError(StatusCodes.Status401Unauthorized, ExpiredCode, "The access token has expired; sign in again."),
        _ => FunctionError.Unauthorized("The access token is not valid."),
    };
}
