using System.Diagnostics.CodeAnalysis;

namespace TBModel;

/// <summary>The answer to a player-record request: the record as JSON text, empty when the cloud has none.</summary>
public sealed class TBLUserDataResponse
{
    public string details = "";

    public static bool TryFromJson(string? json, [NotNullWhen(true)] out TBLUserDataResponse? response)
    {
        response = null;
        if (!TBLJson.TryParseObject(json, out var root)) return false;
        var r = new TBLUserDataResponse();
        if (!TBLJson.ReadString(root, "details", ref r.details)) return false;
        response = r;
        return true;
    }
}
