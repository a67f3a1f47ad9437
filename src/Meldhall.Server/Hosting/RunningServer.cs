using Meldhall.Protocol;

namespace Meldhall.Server.Hosting;

/// <summary>A started server: its bound addresses, its services, and a way to stop it.</summary>
public sealed class RunningServer(WebApplication app, IReadOnlyList<Uri> addresses) : IAsyncDisposable
{
    public WebApplication App { get; } = app;

    public IReadOnlyList<Uri> Addresses { get; } = addresses;

    /// <summary>The first bound address, with the real port when port 0 was asked for.</summary>
    public Uri BaseAddress => Addresses[0];

    public Uri RoomsUrl => new(BaseAddress, RoomHubRoutes.Rooms);

    public IServiceProvider Services => App.Services;

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
    }
}
