using Meldhall.Engine;
using TBUtilities;

namespace Meldhall.Tests.Network;

[Collection("Statics")]
public sealed class TurnDurationSettingTests : IDisposable
{
    public TurnDurationSettingTests() => TBRemoteSettings.Reset();

    public void Dispose()
    {
        TBRemoteSettings.Reset();
        TBController.TBGameController.ResetMatchSettings();
    }

    [Fact]
    public void The_turn_timer_takes_its_duration_from_the_remote_setting_and_its_default_before_any_is_read()
    {
        Assert.Equal(30f, new NetworkClient("Ann", null).Network.TurnManager!.TurnDuration);

        var client = new NetworkClient("Bob", null);
        var source = new MemoryRemoteSettingsSource();
        source.Set("PlayerTurnDuration", "12.5");
        client.Host.Services.Set<IRemoteSettingsSource>(source);
        using (client.Host.Enter())
        {
            TBRemoteSettings.Configure();
        }

        // The recorder's client made its timer before the settings were read; a new one reads them.
        Assert.Equal(12.5f, new NetworkClient("Cid", null).Network.TurnManager!.TurnDuration);
    }
}
