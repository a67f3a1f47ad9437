using Meldhall.Engine;
using TBModel;

namespace Meldhall.Tests.Settings;

public class OfflinePlayerProfileTests
{
    [Theory]
    [InlineData("", "", false)]
    [InlineData(null, "", false)]
    [InlineData("Ann:3", "", false)]                          // a single profile without a separator gives none
    [InlineData("Ann:3;Bob:5", "Ann:3|Bob:5", false)]
    [InlineData("Ann:3;", "Ann:3|:0", false)]                 // the empty piece is a nameless profile
    [InlineData("Ann;Bob:x", ":0|Bob:0", true)]               // no ":" gives a nameless profile; a bad avatar logs
    [InlineData("Ann:1:2;Bob:5", ":0|Bob:5", false)]          // more than one ":" is not a profile
    [InlineData("Ann: 7;Bob:-1", "Ann:7|Bob:-1", false)]
    public void ParsingProfiles(string? data, string expected, bool logsConversionError)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();

        var profiles = TBOfflinePlayerProfile.Parse(data, ";");

        Assert.Equal(expected, string.Join("|", profiles.Select(p => p.ToString())));
        Assert.Equal(logsConversionError, host.LogMemory.Contains(TBOfflinePlayerProfile.ConversionError, LogLevel.Error));
    }
}

public class OfflinePlayerProfilePickTests
{
    [Theory]
    [InlineData("Zoe:4;:2;Yan:7", 0, "Zoe:4")]
    [InlineData("Zoe:4;:2;Yan:7", 1, "Yan:7")]   // nameless profiles are passed over
    [InlineData(";", 2, "Clara:3")]              // nobody named in the settings: the game's own
    [InlineData("", 0, "Ann:1")]
    public void A_computer_player_always_gets_a_name(string settings, int roll, string expected)
    {
        var picked = TBOfflinePlayerProfile.Pick(TBOfflinePlayerProfile.Parse(settings, ";"), (min, max) => Math.Min(min + roll, max - 1));
        Assert.Equal(expected, picked.ToString());
    }

    [Theory]
    [InlineData("", "ann", 0, "Ben:2")]        // the player signed in as "ann": the computer is someone else
    [InlineData("Zoe:4;Yan:7", " ZOE ", 0, "Yan:7")]
    [InlineData("Zoe:4;:2", "Zoe", 0, "Zoe:4")] // nobody else named: a shared name beats no name
    [InlineData("", null, 0, "Ann:1")]
    public void A_computer_player_never_takes_the_player_s_own_name_while_another_is_left(string settings, string? player, int roll, string expected)
    {
        var picked = TBOfflinePlayerProfile.Pick(TBOfflinePlayerProfile.Parse(settings, ";"), (min, max) => Math.Min(min + roll, max - 1), player);
        Assert.Equal(expected, picked.ToString());
    }
}
