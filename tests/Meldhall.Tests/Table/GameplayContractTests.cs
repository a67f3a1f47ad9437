/*
 * Tests the table's mode controller and its sound player in a headless host that xUnit builds
 * afresh for each test, because the constructor runs per test. A small subclass opens the
 * controller's game state to the tests. State writes are followed through to the attached game
 * controller, and sounds are checked by name against what the recording audio output collected.
 */
using Meldhall.Engine;
using Meldhall.Engine.Audio;
using TBController;
using TBUtilities;
using TBView;

namespace Meldhall.Tests.Table;

public class GameplayContractTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly IDisposable scope;
    private readonly Element root;

    public GameplayContractTests()
    {
        // The host has to be entered before any element is created; Dispose leaves it again.
        scope = host.Enter();
        root = host.Scenes.Active.CreateRoot("Table");
    }

    public void Dispose() => scope.Dispose();

    private sealed class Mode : TBGameplayController
    {
        public TBGameState State { get => GameState; set => GameState = value; }
    }

    private IReadOnlyList<string> Played => ((RecordingAudioOutput)host.Services.Get<IAudioOutput>()).Played;

    [Fact]
    public void Without_a_game_controller_the_state_reads_no_game_and_ignores_writes()
    {
        var mode = new Element("Mode", root).AddComponent<Mode>();
        // With no game attached, reads fall back to WaitForNewGame and the write below is dropped
        // without an exception.
        Assert.Equal(TBGameState.WaitForNewGame, mode.State);
        mode.State = TBGameState.DealCards;
        Assert.Equal(TBGameState.WaitForNewGame, mode.State);

        var game = new Element("Game").AddComponent<TBGameController>();
        mode.Initialise(game);
        mode.State = TBGameState.DealCards;
        // Checked on the game itself, which proves the write went through the mode to the game.
        Assert.Equal(TBGameState.DealCards, game.GameState);
        Assert.Equal(TBGameState.DealCards, mode.State);
    }

    public static TheoryData<string, TBAudioType, string[]> AudioCases => new()
    {
        { "full list", TBAudioType.PlayerWon, new[] { "Win" } },
        { "no player", TBAudioType.PlayerWon, Array.Empty<string>() },
        { "empty list", TBAudioType.PlayerWon, Array.Empty<string>() },
        { "short list", TBAudioType.CollectDeclaredCoins, Array.Empty<string>() },
        { "sound off", TBAudioType.PlayerWon, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(AudioCases))]
    public void The_table_plays_a_sound_only_when_it_has_one_and_sound_is_on(string setup, TBAudioType type, string[] expected)
    {
        var mode = new Element("Mode", root).AddComponent<Mode>();
        if (setup != "no player")
        {
            var audio = TBTableSceneParts.CreateTableAudio(root);
            if (setup == "empty list") audio.AudioClips.Clear();
            // Keeps indices 0 to 4, so a type whose clip lies beyond them has to stay silent
            // rather than throw.
            if (setup == "short list") audio.AudioClips.RemoveRange(5, audio.AudioClips.Count - 5);
            mode.Audio = audio;
        }
        // Set in each case, so the outcome does not depend on an earlier value of the preference.
        TBPreferences.SoundEnabled = setup != "sound off";

        mode.PlayAudio(type);

        Assert.Equal(expected, Played);
    }

    [Fact]
    public void Each_sound_type_plays_its_own_sound_and_replaces_the_last()
    {
        var audio = TBTableSceneParts.CreateTableAudio(root);
        // A looping source does not run out, so the second Play meets a sound still in progress.
        audio.Source!.Loop = true;
        audio.Play(TBAudioType.PlayerJoined);
        Assert.True(audio.Source.IsPlaying);
        audio.Play(TBAudioType.GameOver);
        Assert.Equal(new[] { "Notification", "Gin" }, Played);
        // A new sound type needs a matching entry in TableSounds, or this count fails.
        Assert.Equal(Enum.GetValues<TBAudioType>().Length, TBTableSceneParts.TableSounds.Length);
    }
}
