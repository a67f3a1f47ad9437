namespace TBNetwork;

/// <summary>
/// Where the room server is. The desktop host registers it in the host's services from its
/// <c>--server</c> option; without it the session layer uses <see cref="TBNetworkUtilities.ServerURL"/>,
/// whose default is the development server on this machine.
/// </summary>
public sealed record RoomServerSettings(Uri Address)
{
    public static Uri DefaultAddress { get; } = new(TBNetworkUtilities.DefaultServerURL);

    /// <summary>Other nodes of the same cluster, tried in turn after <see cref="Address"/> when a connection is lost.</summary>
    public IReadOnlyList<Uri> Alternates { get; init; } = [];

    /// <summary>The address of the <paramref name="turn"/>th connection: the list over and over.</summary>
    public Uri AddressFor(int turn) => turn % (Alternates.Count + 1) is var at && at == 0 ? Address : Alternates[at - 1];

    /// <summary>Addresses in order; null when any is not an absolute http or https URL.</summary>
    public static RoomServerSettings? FromList(IReadOnlyList<string> texts)
    {
        var all = texts.Select(FromText).ToList();
        return all.Count == 0 || all.Any(s => s is null) ? null : all[0]! with { Alternates = all.Skip(1).Select(s => s!.Address).ToArray() };
    }

    /// <summary>An address from text: an absolute http or https URL, or null when the text is not one.</summary>
    public static RoomServerSettings? FromText(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps)
            ? new RoomServerSettings(address)
            : null;
}
