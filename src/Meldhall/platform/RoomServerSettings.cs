namespace TBNetwork;

/// <summary>
/// Where the room server is. The desktop host registers it in the host's services from its
/// <c>--server</c> option; without it the session layer uses <see cref="TBNetworkUtilities.ServerURL"/>,
/// whose default is the development server on this machine.
/// </summary>
public sealed record RoomServerSettings(Uri Address)
{
    public static Uri DefaultAddress { get; } = new(TBNetworkUtilities.DefaultServerURL);

    /// <summary>An address from text: an absolute http or https URL, or null when the text is not one.</summary>
    public static RoomServerSettings? FromText(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps)
            ? new RoomServerSettings(address)
            : null;
}
