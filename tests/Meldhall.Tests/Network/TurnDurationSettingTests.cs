/*
 * Checks that a game's turn timer gets a TurnDuration of 30 by default and 12.5 when that game
 * configures a remote settings source before it starts.
 */
using Meldhall.Engine;
using TBUtilities;

namespace Meldhall.Tests.Network;

public sealed class TurnDurationSettingTests
{
    [Fact]
    public void The_turn_timer_takes_its_duration_from_the_remote_setting_and_its_default_before_any_is_read()
    {
        Assert.Equal(30f, new NetworkClient("Ann", null).Network.TurnManager!.TurnDuration);

        var source = new MemoryRemoteSettingsSource();
        source.Set("PlayerTurnDuration", "12.5");
        // The source is registered before Configure runs, and both happen in beforeStart, since
        // the duration is checked right after construction.
        using var bob = new NetworkClient("Bob", null, beforeStart: host =>
        {
            host.Services.Set<IRemoteSettingsSource>(source);
            TBRemoteSettings.Configure();
        });

        Assert.Equal(12.5f, bob.Network.TurnManager!.TurnDuration);
        // Settings read by one game are that game's own.
        Assert.Equal(30f, new NetworkClient("Cid", null).Network.TurnManager!.TurnDuration);
    }
}
