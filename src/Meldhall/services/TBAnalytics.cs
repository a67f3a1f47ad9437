using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Meldhall.Engine;

namespace TBUtilities;

/// <summary>
/// Sends named analytics events. The data goes as given, plus a flattened text copy of it under
/// "_json_" and the platform the game runs on.
/// </summary>
public static class TBAnalytics
{
    public const string KeyJson = "_json_";
    public const string KeyPlatform = "platform";

    // Events other parts of the game send, with their data keys.
    public const string NetworkDisconnected = "NetworkDisconnected";
    public const string NetworkCreateRoomFailed = "NetworkCreateRoomFailed";
    public const string NetworkJoinRoomFailed = "NetworkJoinRoomFailed";
    /// <summary>The player left the table.</summary>
    public const string LeftTable = "GameLeftTable";
    public const string KeyRoom = "room";
    public const string KeyGameMode = "gameMode";
    public const string KeyGameState = "gameState";
    public const string KeyReturnCode = "returnCode";
    public const string KeyReturnMessage = "returnMessage";
    /// <summary>The room value when there is no room name.</summary>
    public const string EmptyRoom = "<empty>";

    /// <summary>
    /// Sends <paramref name="eventName"/> with <paramref name="eventData"/>, which gains the entries
    /// "_json_" (when data was given) and "platform". An empty name sends nothing.
    /// </summary>
    public static TBAnalyticsResult LogCustomEvent(string? eventName, IDictionary<string, object?>? eventData = null)
    {
        if (string.IsNullOrEmpty(eventName)) return TBAnalyticsResult.InvalidData;

        IDictionary<string, object?> data;
        if (eventData is not null)
        {
            var json = Flatten(eventData);
            eventData[KeyJson] = json;
            Log.Info("JSON: " + json);
            data = eventData;
        }
        else
        {
            data = new Dictionary<string, object?>();
        }
        data[KeyPlatform] = PlatformName;

        var sink = TBPlatformServices.Analytics;
        if (sink is null) return TBAnalyticsResult.NotInitialized;
        try
        {
            sink.Send(eventName, new Dictionary<string, object?>(data));
            return TBAnalyticsResult.Ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException or System.Text.Json.JsonException)
        {
            // Analytics never stop the game: a full disk or a value the sink cannot write is only reported.
            Log.Warning("Analytics: event " + eventName + " not sent: " + ex.Message);
            return TBAnalyticsResult.Failed;
        }
    }

    /// <summary>"{ a : 1, b : x}": every entry with both a key and a value, in the dictionary's order.</summary>
    internal static string Flatten(IDictionary<string, object?> data)
    {
        var sb = new StringBuilder("{ ");
        foreach (var (key, value) in data)
        {
            if (key is null || value is null) continue;
            if (sb.Length > 2) sb.Append(", ");
            sb.Append(key).Append(" : ").Append(TextOf(value));
        }
        sb.Append('}');
        return sb.ToString();
    }

    private static string TextOf(object value) => value switch
    {
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>The running platform, as analytics reports it.</summary>
    public static string PlatformName =>
        OperatingSystem.IsLinux() ? "Linux"
        : OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "OSX"
        : RuntimeInformation.OSDescription;
}
