using System.Text.Json;

namespace Meldhall.Server.Functions;

/// <summary>
/// A refused call: an HTTP status and a JSON body {"error": code, "message": text}. Messages say what
/// was wrong with the request, never what a secret or a stored value holds.
/// </summary>
public sealed class FunctionError(int status, string code, string message) : Exception(message)
{
    public int Status { get; } = status;
    public string Code { get; } = code;

    public static FunctionError Malformed(string message) => new(StatusCodes.Status400BadRequest, "InvalidRequest", message);
    public static FunctionError UnknownFunction(string name) => new(StatusCodes.Status404NotFound, "UnknownFunction", "There is no function named \"" + name + "\".");
    public static FunctionError TooLarge(int limit) => new(StatusCodes.Status413PayloadTooLarge, "RequestTooLarge", $"The request body is larger than {limit} bytes.");
    public static FunctionError NotFound(string message) => new(StatusCodes.Status404NotFound, "NotFound", message);
    public static FunctionError Unauthorized(string message) => new(StatusCodes.Status401Unauthorized, "Unauthorized", message);
    public static FunctionError Forbidden(string message) => new(StatusCodes.Status403Forbidden, "Forbidden", message);
    public static FunctionError Conflict(string code, string message) => new(StatusCodes.Status409Conflict, code, message);

    /// <summary>The player's records would pass the storage quota; trying again will not help until some are smaller.</summary>
    public static FunctionError QuotaExceeded(string message) => new(StatusCodes.Status403Forbidden, "QuotaExceeded", message);

    /// <summary>The records could not be read or written (a full disk, a broken database): the call may be tried again later.</summary>
    public static FunctionError StorageUnavailable() =>
        new(StatusCodes.Status503ServiceUnavailable, "StorageUnavailable", "The server could not read or write its records; try again later.");

    /// <summary>Whether <paramref name="error"/> is the storage failing rather than the request being wrong.</summary>
    public static bool IsStorageFailure(Exception error) => error is System.Data.Common.DbException or IOException;

    public IResult ToResult() => Results.Text(JsonText.Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("error", Code);
        w.WriteString("message", Message);
        w.WriteEndObject();
    }), "application/json", null, Status);
}
