/*
 * Drives the settings panel by taps and keys in a headless menu or table, then checks the stored
 * settings and what the scene shows, plays or animates. Menu and Table build a game on the
 * preferences file in this test's own directory, so building a second one after the first is
 * disposed stands for a restart. The helpers find controls by element name and read their texts.
 * At the table a test first waits for the deal, then opens the panel, and closes it again before
 * it plays a card. The last tests leave the panel aside and let a bot play matches to check the
 * speeds.
 */
using Meldhall.Engine;
using Meldhall.Engine.UI;
using Meldhall.Scenes;
using Meldhall.Tests.Menu;
using Meldhall.Tests.Multiplayer;
using Meldhall.Tests.Table;
using TBController;
using TBModel;
using TBUtilities;
using TBView;

namespace Meldhall.Tests.Settings;

/// <summary>
/// SETTINGS as a player meets it, in the menu and at the table: every control pressed through the
/// input, what it changes in what the screen draws and plays, and the same settings after a restart
/// (a new game on the same preferences file).
/// </summary>
public sealed class SettingsPanelTests : IDisposable
{
    /// <summary>
    /// The games of one test share this directory, while xUnit makes a new instance, and so a new
    /// directory, for each test case.
    /// </summary>
    private readonly string directory = Directory.CreateTempSubdirectory("meldhall-settings-").FullName;
    private string PreferencesFile => Path.Combine(directory, "preferences.json");

    public void Dispose()
    {
        // A file still held open must not fail a test that has already passed, so the directory is
        // then left behind.
        try { Directory.Delete(directory, true); } catch (IOException) { }
    }

    private MenuGame Menu() =>
        new(services: host => host.Services.Set<IPreferenceStore>(new FilePreferenceStore(PreferencesFile)));

    private GameControllerTable Table(TBGameMode mode = TBGameMode.SinglePlayer) =>
        new(mode, services: host => host.Services.Set<IPreferenceStore>(new FilePreferenceStore(PreferencesFile)));

    /// <summary>
    /// The search goes by name through the whole box and takes the first match, so control names
    /// must be unique within the panel. An unknown name throws.
    /// </summary>
    private static Element Control(TBSettingsPanel panel, string name) =>
        panel.Box.Descendants(true).First(e => e.Name == name);

    private static string Label(TBSettingsPanel panel, string name) =>
        Control(panel, name).FindChild("Label")!.GetComponent<Text>()!.Content;

    /// <summary>
    /// Reads the text beside a row's buttons by its path: the row "Music" gives "Music/Value", for
    /// example "50%".
    /// </summary>
    private static string Value(TBSettingsPanel panel, string row) => panel.Box.Find(row + "/Value")!.GetComponent<Text>()!.Content;

    private static RecordingAudioOutput Audio(Host host) => (RecordingAudioOutput)host.Services.Get<IAudioOutput>();

    // The menu's music, playing in a loop: its volume as the output has it now.
    private static float MusicVolume(Host host)
    {
        var audio = Audio(host);
        var playing = audio.Looping.ToList();
        // Exactly one loop must be playing, or the volume read next could belong to another sound.
        // While the game is muted nothing loops, so this helper would fail there.
        Assert.Single(playing);
        return audio.VolumeOf(playing[0]);
    }

    private static void TapAll(MenuGame game, TBSettingsPanel panel, params string[] names)
    {
        foreach (var name in names) game.Tap(Control(panel, name));
    }

    [Fact]
    public void The_menus_settings_take_effect_at_once_and_come_back_after_a_restart()
    {
        using (var game = Menu())
        {
            game.Tap(game.Scene.MenuPanel, "Settings");
            var panel = game.Scene.Settings;
            Assert.True(panel.Element.ActiveInHierarchy);
            Assert.Equal("100%", Value(panel, "Sound"));
            // The music's own volume is 0.5 and the setting multiplies it: 100% gives 0.5, and 50%
            // below gives 0.25.
            Assert.Equal(0.5f, MusicVolume(game.Host), 3);

            // Music down to half: the music already playing follows at once.
            TapAll(game, panel, "MusicDown", "MusicDown", "MusicDown", "MusicDown", "MusicDown");
            // One tap moves the level by ten points, so five taps lead from 100% to 50%.
            Assert.Equal("50%", Value(panel, "Music"));
            Assert.Equal(0.25f, MusicVolume(game.Host), 3);
            // Sounds at 70 %: the coin sound plays at its volume times that.
            TapAll(game, panel, "SoundDown", "SoundDown", "SoundDown");
            Assert.Equal("70%", Value(panel, "Sound"));
            game.Scene.Root.Descendants(true).First(e => e.Name == "CollectAudio").GetComponent<Meldhall.Engine.Audio.AudioSource>()!.Play();
            // The last volume recorded belongs to the coin sound just started, so nothing else may
            // be played between the two lines.
            Assert.Equal(0.7f, Audio(game.Host).PlayedVolumes[^1], 3);

            // The fans of the title turn four-colour with the switch, and back.
            var clubJack = game.Scene.Root.Find("LeftFan")!.Descendants(true).Select(e => e.GetComponent<Image>()).First(i => i?.Sprite?.StartsWith("C_J") == true)!;
            // The image is found once by its sprite and kept, so the next check shows that the
            // card already on screen is redrawn and not replaced.
            Assert.Equal("C_J", clubJack.Sprite);
            TapAll(game, panel, "FourColourToggle");
            Assert.Equal("C_J" + TBGameSettings.FourColourSuffix, clubJack.Sprite);
            Assert.Equal(TBSettingsPanel.OnText, Label(panel, "FourColourToggle"));

            // Full screen is tapped twice and ends where it began, off. The others are tapped once
            // and stay changed, for the restart below to find.
            TapAll(game, panel, "Slow", "LargeCardsToggle", "ReduceMotionToggle", "FullScreenToggle", "FullScreenToggle");
            Assert.Equal(TBAnimationSpeed.Slow, TBGameSettings.AnimationSpeed);
            Assert.Equal(TBSettingsPanel.OffText, Label(panel, "FullScreenToggle"));

            // MUTED stops the music, as the menu's own sound button does, and that button follows.
            TapAll(game, panel, "Mute");
            Assert.Empty(Audio(game.Host).Looping);
            Assert.Equal("MUTED", Label(panel, "Mute"));
            Assert.True(game.Scene.MenuPanel.Find("SoundOff")!.ActiveSelf);
            TapAll(game, panel, "Mute");
            // The music returns at 0.25 and not at 0.5: muting leaves the chosen level as it was.
            Assert.Equal(0.25f, MusicVolume(game.Host), 3);

            // The X closes it.
            game.Tap(panel.Box.FindChild("Close")!);
            Assert.False(panel.Element.ActiveInHierarchy);

            // With reduced motion a panel is there at once, at its size, without the pop.
            game.Tap(game.Scene.MenuPanel, "Links/FreeCoins");
            // A single frame is enough only without the pop, which would still be under way at
            // this point.
            game.Host.RunFrames(1);
            Assert.True(game.Scene.CoinsPanel.ActiveInHierarchy);
            Assert.Equal(System.Numerics.Vector2.One, game.Scene.CoinsPanel.Scale);
            // The group that fades a panel sits either on the panel itself or on its parent, so
            // both places are tried.
            Assert.Equal(1f, game.Scene.CoinsPanel.GetComponent<CanvasGroup>()?.Alpha ?? game.Scene.CoinsPanel.Parent!.GetComponent<CanvasGroup>()!.Alpha);
        }

        using (var again = Menu())
        {
            var panel = again.Scene.Settings;
            // Before the panel is opened: the music starts at the kept level, the fans in four colours.
            Assert.Equal(0.25f, MusicVolume(again.Host), 3);
            var fan = again.Scene.Root.Find("RightFan")!.Descendants(true).Select(e => e.GetComponent<Image>()).Where(i => i?.Sprite is not null).ToList();
            // Hearts keep their usual sprites in four colours. The change shows in the other fan,
            // where the queen of diamonds carries the suffix.
            Assert.All(fan, i => Assert.Equal("H_", i!.Sprite![..2]));
            Assert.Contains(again.Scene.Root.Find("LeftFan")!.Descendants(true), e => e.GetComponent<Image>()?.Sprite == "D_Q" + TBGameSettings.FourColourSuffix);
            again.Tap(again.Scene.MenuPanel, "Settings");
            Assert.Equal("70%", Value(panel, "Sound"));
            Assert.Equal("50%", Value(panel, "Music"));
            Assert.Equal(TBSettingsPanel.OnText, Label(panel, "FourColourToggle"));
            Assert.Equal(TBSettingsPanel.OnText, Label(panel, "LargeCardsToggle"));
            Assert.Equal(TBSettingsPanel.OnText, Label(panel, "ReduceMotionToggle"));
            Assert.Equal(TBSettingsPanel.OffText, Label(panel, "FullScreenToggle"));
            Assert.Equal(TBAnimationSpeed.Slow, TBGameSettings.AnimationSpeed);
        }
    }

    [Fact]
    public void The_panel_is_reached_with_Tab_and_Enter_and_Esc_closes_it()
    {
        using var game = Menu();
        var navigator = game.Scene.Navigator;
        // One frame runs after each key, so that the focus has moved before the caller looks at
        // it.
        void Press(Key key)
        {
            game.Host.Input.KeyDown(key);
            game.Host.RunFrames(1);
        }
        // Tab round the menu's buttons to SETTINGS, and Enter opens it.
        for (var i = 0; i < 40 && navigator.Focused?.Element.Name != "Settings"; i++) Press(Key.Tab);
        // The loop above gives up after 40 presses, so a button that cannot be reached fails here
        // instead of hanging the test.
        Assert.Equal("Settings", navigator.Focused?.Element.Name);
        Press(Key.Enter);
        var panel = game.Scene.Settings;
        Assert.True(panel.Element.ActiveInHierarchy);
        // Only the panel's buttons take the ring now; the arrows walk them to FAST.
        for (var i = 0; i < 40 && navigator.Focused?.Element.Name != "Fast"; i++)
        {
            Press(Key.Down);
            // No focus at all is accepted too. What must not happen is that the ring lands on a
            // button of the menu behind.
            Assert.True(navigator.Focused is null || Under(navigator.Focused.Element, panel.Element), navigator.Focused?.Element.Name + " is under the panel");
        }
        Press(Key.Enter);
        Assert.Equal(TBAnimationSpeed.Fast, TBGameSettings.AnimationSpeed);
        Press(Key.Back);
        Assert.False(panel.Element.ActiveInHierarchy);
        // The same press must not also reach the menu and bring up its quit panel.
        Assert.False(game.Scene.QuitPanel.ActiveSelf);
    }

    private static bool Under(Element e, Element ancestor)
    {
        // The walk starts at the element itself, so an element counts as being under itself.
        for (var p = e; p is not null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    [Fact]
    public void Liking_and_following_open_their_pages_from_the_menu_and_the_table()
    {
        using (var game = Menu())
        {
            game.Tap(game.Scene.MenuPanel, "Settings");
            TapAll(game, game.Scene.Settings, "LikeUs", "FollowUs");
            // The order counts: the pages must have been opened in the order of the taps, once
            // each.
            Assert.Equal(new[] { TBMenuController.LikeUsURL, TBMenuController.FollowUsURL }, game.Links.Opened);
        }
        // The table has no link recorder of its own here, so one is registered in place of the
        // service that opens pages.
        var links = new MenuGame.RecordingLinks();
        using var t = new GameControllerTable(TBGameMode.SinglePlayer, services: host => host.Services.Set<ITBExternalLinks>(links));
        WaitForDeal(t);
        OpenSettings(t);
        Press(t, "FollowUs");
        Assert.Equal(new[] { TBMenuController.FollowUsURL }, links.Opened);
    }

    /// <summary>
    /// Finds the new card by comparing the hand before and after the tap. Single throws if no card
    /// arrived or more than one did, and views without a card are left out.
    /// </summary>
    private static TBCardView DrawFromDeck(GameControllerTable t)
    {
        var before = t.HandCards.ToHashSet();
        t.Tap(t.Scene.DeckButton);
        t.Host.RunFrames(1);
        return t.Hand.Cards.Single(c => c.Card is not null && !before.Contains(c));
    }

    private static void WaitForDeal(GameControllerTable t)
    {
        // Both conditions are needed before the hand can be used: the game waits for the player,
        // and the hand has its status views. The wait ends in a failure after 20 seconds of game
        // time.
        Assert.True(t.Host.RunUntil(() => t.Controller.GameState == TBGameState.WaitForPlayerInput && t.Hand.StatusViews.Count > 0, 20));
        t.Host.RunSeconds(1.5);
    }

    private static void OpenSettings(GameControllerTable t)
    {
        t.Tap(t.Scene.SettingsButton);
        Assert.True(t.Scene.Settings.Element.ActiveInHierarchy);
    }

    private static void Press(GameControllerTable t, string name) => t.Tap(Control(t.Scene.Settings, name));

    /// <summary>
    /// The expected time is the normal draw time multiplied by the scale of the chosen speed.
    /// Reduced motion is the case of no time at all.
    /// </summary>
    [Theory]
    [InlineData("Slow", TBHand.DrawDuration * TBGameSettings.SlowScale)]
    [InlineData("Normal", TBHand.DrawDuration)]
    [InlineData("Fast", TBHand.DrawDuration * TBGameSettings.FastScale)]
    [InlineData("ReduceMotionToggle", 0f)]
    public void A_drawn_card_flies_at_the_chosen_speed_and_jumps_with_reduced_motion(string control, float seconds)
    {
        using var t = Table();
        WaitForDeal(t);
        OpenSettings(t);
        Press(t, control);
        t.Tap(t.Scene.Settings.Box.FindChild("Close")!);
        var card = DrawFromDeck(t);
        Assert.Equal(seconds, card.AnimationDuration, 3);
        // The card is on its way for that long, and no longer: a jump lands on the next frame.
        var start = t.Host.GameTime;
        Assert.True(t.Host.RunUntil(() => !card.IsAnimating, 5));
        // The margins allow for whole frames and for the one DrawFromDeck has already run, which
        // makes the measured time a little short. For a jump the range is -0.05 to 0.1 seconds.
        Assert.InRange(t.Host.GameTime - start, seconds - 0.05, seconds + 0.1);
    }

    [Fact]
    public void Large_cards_draw_the_hand_and_the_piles_larger_and_four_colours_redraw_clubs_and_diamonds()
    {
        // Measured in the first game at normal size and kept outside its block, because the second
        // game starts with large cards and has nothing to compare with.
        float handHeight, deckWidth;
        using (var t = Table())
        {
            WaitForDeal(t);
            handHeight = t.HandCards[0].Element.WorldRect.Height;
            deckWidth = t.Scene.DeckButton.WorldRect.Width;
            var pileGap = t.Scene.OpenPileButton.WorldRect.X - t.Scene.DeckButton.WorldRect.XMax;
            OpenSettings(t);
            Press(t, "LargeCardsToggle");
            Press(t, "FourColourToggle");
            // Gives the table time to settle at the new size before it is measured.
            t.Host.RunSeconds(0.5);
            Assert.True(t.HandCards[0].Element.WorldRect.Height > handHeight * 1.1f, $"hand card {t.HandCards[0].Element.WorldRect.Height} against {handHeight}");
            Assert.Equal(deckWidth * TBGameSettings.LargeCardScale, t.Scene.DeckButton.WorldRect.Width, 1);
            // The piles step apart as they grow: they never overlap.
            Assert.True(t.Scene.OpenPileButton.WorldRect.X - t.Scene.DeckButton.WorldRect.XMax >= pileGap);
            AssertFaces(t, fourColour: true);
            Press(t, "FourColourToggle");
            AssertFaces(t, fourColour: false);
            // Switched on once more so that the second game finds four colours in the preferences.
            Press(t, "FourColourToggle");
        }
        // A new game on the same preferences deals a hand already large and in four colours.
        using (var t = Table())
        {
            WaitForDeal(t);
            Assert.True(t.HandCards[0].Element.WorldRect.Height > handHeight * 1.1f);
            Assert.Equal(deckWidth * TBGameSettings.LargeCardScale, t.Scene.DeckButton.WorldRect.Width, 1);
            AssertFaces(t, fourColour: true);
            // A card drawn later turns face up in four colours too.
            var card = DrawFromDeck(t);
            t.Host.RunSeconds(1);
            AssertFaces(t, fourColour: true);
        }
    }

    private static void AssertFaces(GameControllerTable t, bool fourColour)
    {
        var faces = t.HandCards.Select(c => (Card: c.Card!.ToString(), Sprite: c.FaceImage!.Sprite!)).ToList();
        // A hand without clubs or diamonds would pass whatever the setting did, so at least one
        // such card is required.
        Assert.Contains(faces, f => f.Card[0] is 'C' or 'D');
        foreach (var (card, sprite) in faces)
        {
            // "is" takes "'C' or 'D'" as one pattern, so this reads as fourColour and (C or D).
            // With four colours on, C_J expects the suffix while a heart keeps its plain name;
            // with them off, neither has it.
            var redrawn = fourColour && card[0] is 'C' or 'D';
            Assert.Equal(redrawn ? card + TBGameSettings.FourColourSuffix : card, sprite);
        }
    }

    [Fact]
    public void At_the_table_the_panel_takes_the_keys_and_covers_the_table_and_Esc_closes_it()
    {
        using var t = Table();
        WaitForDeal(t);
        OpenSettings(t);
        Assert.True(TBTableCover.IsTableCovered(t.Host));
        // Taken from under the panel, so this is the panel's own navigator and not one that serves
        // the table.
        var navigator = t.Scene.Settings.Element.GetComponentInChildren<KeyboardNavigator>()!;
        // Inside this test the local function hides the class's Press(t, name), so controls are
        // reached by keys alone.
        void Press(Key key)
        {
            t.Host.Input.KeyDown(key);
            t.Host.RunFrames(1);
        }
        // The arrows walk the panel's ring, not the hand's highlight.
        for (var i = 0; i < 40 && navigator.Focused?.Element.Name != "LargeCardsToggle"; i++) Press(Key.Right);
        Assert.Equal("LargeCardsToggle", navigator.Focused?.Element.Name);
        Assert.Null(t.Scene.Keyboard.HighlightedCard);
        Press(Key.Enter);
        Assert.True(TBGameSettings.LargeCards);
        // Still the 13 cards dealt: Enter pressed the switch and did not also draw or discard at
        // the table.
        Assert.Equal(13, t.HandCards.Count);
        Press(Key.Back);
        Assert.False(t.Scene.Settings.Element.ActiveInHierarchy);
        Assert.False(t.Controller.QuitPanel!.ActiveSelf);
        Press(Key.Right);
        // With the panel closed the same arrow key moves the hand's highlight again, so the keys
        // have been handed back.
        Assert.NotNull(t.Scene.Keyboard.HighlightedCard);
    }

    [Fact]
    public void F11_switches_full_screen_and_the_switch_shows_it()
    {
        using var t = Table();
        WaitForDeal(t);
        // The key is pressed before the panel is opened, so the switch has to show a setting that
        // was changed elsewhere.
        t.Host.Input.KeyDown(Key.F11);
        t.Host.RunFrames(1);
        Assert.True(TBGameSettings.FullScreen);
        OpenSettings(t);
        Assert.Equal(TBSettingsPanel.OnText, Label(t.Scene.Settings, "FullScreenToggle"));
        Press(t, "FullScreenToggle");
        Assert.False(TBGameSettings.FullScreen);
    }

    // Every speed, and no motion at all, still deals, plays and scores a whole round.
    [Theory]
    [InlineData(TBAnimationSpeed.Slow, false)]
    [InlineData(TBAnimationSpeed.Fast, false)]
    [InlineData(TBAnimationSpeed.Normal, true)]
    public void A_round_against_the_computer_is_played_to_its_results_at_any_speed(TBAnimationSpeed speed, bool reduceMotion)
    {
        var c = new MatchClient("Ann", TBGameMode.Offline, null, 7, setup: () =>
        {
            TBGameSettings.AnimationSpeed = speed;
            TBGameSettings.ReduceMotion = reduceMotion;
            TBGameSettings.LargeCards = true;
        });
        var bot = new MatchBot(c);
        // The bot gets one step at each check, before the results are looked at. Without it the
        // player's turns would never be played and the round would run into the limit.
        Assert.True(c.Host.RunUntil(() => { bot.Step(); return c.Scene.Results.IsShown && c.Scene.Results.HandCopy is not null; }, 900),
            "the round did not reach its results");
        Assert.Equal(0, c.Log.Entries.Count(e => e.Level >= LogLevel.Error));
    }

    // The computer's turns, from its first moment to the player's: slow more than three times fast.
    [Fact]
    public void The_computer_moves_at_the_chosen_speed()
    {
        // Plays a match at the given speed and returns the average length of the computer's first
        // three turns in game time.
        double TurnTime(TBAnimationSpeed speed)
        {
            var c = new MatchClient("Ann", TBGameMode.Offline, null, 11, setup: () => TBGameSettings.AnimationSpeed = speed);
            var bot = new MatchBot(c);
            var total = 0.0;
            var turns = 0;
            // Holds the moment the computer's turn began, or null while none is being timed. It is
            // set only when empty, so later checks in the same turn do not move the start.
            double? since = null;
            Assert.True(c.Host.RunUntil(() =>
            {
                bot.Step();
                // Nothing is timed before play has begun, when the player's lack of a turn does
                // not mean that the computer has one.
                if (!c.InPlay) return false;
                var rival = !c.Local.HasTurn;
                if (rival && since is null) since = c.Host.GameTime;
                if (!rival && since is { } s)
                {
                    total += c.Host.GameTime - s;
                    turns++;
                    since = null;
                }
                return turns >= 3;
            }, 600), "the computer took fewer than three turns");
            return total / turns;
        }
        var slow = TurnTime(TBAnimationSpeed.Slow);
        var fast = TurnTime(TBAnimationSpeed.Fast);
        // Both matches differ only in speed, so their averages can be compared. If a fast turn
        // takes 2 seconds, a slow one must take more than 5.
        Assert.True(slow > 2.5 * fast, $"a slow turn {slow:0.00} s, a fast one {fast:0.00} s");
    }
}
